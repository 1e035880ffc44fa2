using Engine;

namespace Karnholt;

/// <summary>Where an idle clip allows it, picks the next idle: now and then one of the rare variants, else the plain one.</summary>
public class CharacterVisualRandomAnimation : Behaviour
{
    /// <summary>Percent of the picks that take a rare variant.</summary>
    private const int chanceToUnic = 30;

    /// <summary>The variants are 1 up to, not including, this.</summary>
    private const int unicAnimations = 5;

    private static readonly int RandomIdle = Animator.StringToHash("RandomIdle");

    private Animator? _animator;

    public void OnAnimationRandomize()
    {
        int variant = EngineRandom.Range(0, 100) < chanceToUnic ? EngineRandom.Range(1, unicAnimations) : 0;
        _animator?.SetInteger(RandomIdle, variant);
    }

    internal void SetUp(Animator animator) => _animator = animator;

    protected override void Start() => _animator ??= GetComponent<Animator>();
}
