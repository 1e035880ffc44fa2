/*
 * Routes animation events by name to the two components given through SetUp; until that call both
 * targets are null and the events are dropped without an error.
 */
using Engine;

namespace Karnholt;

/// <summary>Hears the body's animation events and hands each to the component it is for; other names are ignored.</summary>
public class CharacterAnimationEventObserver : Behaviour, IAnimationEventReceiver
{
    private CharacterVisual? _visual;
    private CharacterVisualRandomAnimation? _randomAnimator;

    public void OnAttackAnimationDone()
    {
        if (_visual != null)
        {
            _visual.OnAttackAnimationDone();
        }
    }

    public void OnAnimationRandomize()
    {
        if (_randomAnimator != null)
        {
            _randomAnimator.OnAnimationRandomize();
        }
    }

    void IAnimationEventReceiver.OnAnimationEvent(string name)
    {
        // The match is exact and case-sensitive: "onAttackAnimationDone" would reach neither
        // handler, so these strings must equal the event names sent.
        switch (name)
        {
            case "OnAttackAnimationDone":
                OnAttackAnimationDone();
                break;
            case "OnAnimationRandomize":
                OnAnimationRandomize();
                break;
        }
    }

    /// <summary>
    /// Replaces both targets at once; a null for one silences only that one's event.
    /// </summary>
    internal void SetUp(CharacterVisual? visual, CharacterVisualRandomAnimation? randomAnimator)
    {
        _visual = visual;
        _randomAnimator = randomAnimator;
    }
}
