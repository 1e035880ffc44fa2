/*
 * Draws the active fight character's lives on a bar scaled to the maximum health of its highest
 * level. Update polls through Refresh, and UpdateLives and UpdateSeparators do work only when the
 * lives or the round level differ from the value last drawn. A change starts routines that ease
 * the secondary fill and slide the separators. The previous routine for the same target is stopped
 * first, so two of them never pull one object in different directions.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The player's lives bar against the health of the character's top round level: a main fill that jumps, a
/// secondary fill that eases after it, three separators at the level boundaries and a highlight for each passed.
/// </summary>
public sealed class RoundLevelingWidget : Window
{
    private readonly Routine?[] _separatorRoutines = new Routine?[3];
    /// <summary>
    /// Minus one means nothing drawn yet, so even a first value of 0 counts as a change.
    /// </summary>
    private int _oldLevel = -1;
    private int _oldLives = -1;
    private Routine? _fillRoutine;

    /// <summary>Template data.</summary>
    public Sprite? FillMain { get; set; }

    public Sprite? FillSecondary { get; set; }

    public Transform?[] Separators { get; set; } = new Transform?[3];

    public GameObject?[] SeparatorHovers { get; set; } = new GameObject?[3];

    /// <summary>The bar's length in local units.</summary>
    public float SeparatorStep { get; set; } = 462f;

    /// <summary>
    /// A duration despite its name: the slide runs until this much fixed time has passed, so a
    /// larger value is slower.
    /// </summary>
    public float AnimateSeparatorSpeed { get; set; } = 0.2f;

    /// <summary>
    /// Also a duration, the time the secondary fill takes to reach the main one.
    /// </summary>
    public float AnimateFillSpeed { get; set; } = 1.8f;

    protected override void OnShow(BaseWindowArgs? args) => Refresh();

    protected override void OnHide()
    {
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        CharacterBehaviour? character = Hero.Instance.ActiveFightCharacter;
        CharacterModel? model = character?.CharacterModel;
        CharacterConfig? config = model?.CharacterConfig;
        // With no character or no levels the bar keeps its last picture, and the remembered values
        // stay too.
        if (model == null || config == null || config.MaxCharacterLevel == 0)
        {
            return;
        }
        UpdateLives(model.HealthPoints, config);
        UpdateSeparators(model.RoundLevel, config);
    }

    private void UpdateLives(int lives, CharacterConfig config)
    {
        if (lives == _oldLives)
        {
            return;
        }
        _oldLives = lives;
        int top = config.GetCharacterLevel(config.MaxCharacterLevel).MaxHealth;
        // For example, 300 lives against a top of 1200 fill 0.25. The clamp holds lives above the
        // top at a full bar, and a top of 0 gives an empty bar instead of a division by zero.
        float fill = top > 0 ? System.Math.Clamp(lives / (float)top, 0f, 1f) : 0f;
        if (FillMain != null)
        {
            FillMain.FillAmount = fill;
        }
        StopRoutine(_fillRoutine);
        _fillRoutine = FillSecondary == null ? null : StartRoutine(EaseFill(FillSecondary, fill));
    }

    private void UpdateSeparators(int level, CharacterConfig config)
    {
        if (level == _oldLevel)
        {
            return;
        }
        _oldLevel = level;
        int top = config.GetCharacterLevel(config.MaxCharacterLevel).MaxHealth;
        // There are three separator slots; a character with fewer levels moves only as many as it
        // has.
        int count = System.Math.Min(3, config.CharacterLevels.Length);
        for (int i = 0; i < count; i++)
        {
            CharacterConfig.CharacterLevel range = config.CharacterLevels[i];
            // Round levels count from 1 and i from 0. At level 3, rows 0 and 1 are passed (1 < 3,
            // 2 < 3) and row 2 is not. A passed separator goes to its range's lower bound, the
            // others to the upper one.
            bool passed = i + 1 < level;
            int health = passed ? range.MinHealth : range.MaxHealth;
            Transform? separator = i < Separators.Length ? Separators[i] : null;
            if (separator != null)
            {
                // Health 400 of a top of 1200 on a bar 462 long puts the separator at 154.
                float x = top > 0 ? SeparatorStep * health / top : 0f;
                StopRoutine(_separatorRoutines[i]);
                _separatorRoutines[i] = StartRoutine(MoveSeparator(separator, x));
            }
        }
        for (int i = 0; i < SeparatorHovers.Length; i++)
        {
            SeparatorHovers[i]?.SetActive(i + 1 < level);
        }
    }

    private IEnumerator EaseFill(Sprite sprite, float target)
    {
        // Starts from the fill now on screen, so an ease that interrupts another carries on
        // without a jump.
        float from = sprite.FillAmount;
        float step = Time.FixedDeltaTime;
        float t = 0f;
        while (t <= AnimateFillSpeed)
        {
            t += step;
            // The last step can carry t past the duration; Min keeps the fill from overshooting
            // the target.
            sprite.FillAmount = from + (System.Math.Min(t / AnimateFillSpeed, 1f) * (target - from));
            yield return WaitPhysicsStep.Instance;
        }
        sprite.FillAmount = target;
        _fillRoutine = null;
    }

    private IEnumerator MoveSeparator(Transform separator, float target)
    {
        float from = separator.LocalPosition.X;
        float t = 0f;
        while (t <= AnimateSeparatorSpeed)
        {
            t += Time.FixedDeltaTime;
            // The position is read anew at every step, so only X is driven and changes to Y or Z
            // survive.
            Vector3 p = separator.LocalPosition;
            separator.LocalPosition = new Vector3(from + (System.Math.Min(t / AnimateSeparatorSpeed, 1f) * (target - from)), p.Y, p.Z);
            yield return WaitPhysicsStep.Instance;
        }
        Vector3 end = separator.LocalPosition;
        separator.LocalPosition = new Vector3(target, end.Y, end.Z);
    }
}
