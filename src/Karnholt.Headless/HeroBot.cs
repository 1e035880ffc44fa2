using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt.Headless;

/// <summary>
/// Plays the hero as a phone player's thumbs would, through the touch controls only: the stick toward the nearest
/// living enemy (or the nearest pickup when no enemy is near), the right attack button held while an enemy is within
/// reach, and after a while one emote, pressed on the emote selector.
/// </summary>
internal sealed class HeroBot
{
    /// <summary>Client units within which an enemy is worth a swing.</summary>
    public const float AttackReach = 4.5f;

    /// <summary>Client units beyond which a pickup is preferred to an enemy.</summary>
    public const float EnemyInterest = 25f;

    private const int StickFinger = 1;
    private const int AttackFinger = 2;

    private bool _attacking;
    private bool _steering;

    /// <summary>One frame of play; lifts both thumbs when the hero is not in the fight.</summary>
    public void Frame()
    {
        CharacterBehaviour? hero = Hero.Instance.ActiveFightCharacter;
        JoysticItem? stick = UIManager.Instance?.GetWindow<JoysticItem>();
        MobileControllsWidget? buttons = UIManager.Instance?.GetWindow<MobileControllsWidget>();
        if (hero == null || !hero.IsAlive || stick?.Joystic == null || buttons?.BtnAtackRight == null)
        {
            Release();
            return;
        }
        Vector2 from = hero.CharacterModel.Position2d;
        (Vector2? target, bool inReach) = Choose(hero, from);
        Vector2? anchor = UiDriver.ScreenPointOf(stick.Joystic);
        if (target is Vector2 to && anchor is Vector2 centre && Vector2.DistanceSquared(to, from) > 0.25f)
        {
            // The stick's screen up is the hero's forward, as the follow camera looks down the map.
            Vector2 direction = Vector2.Normalize(to - from);
            InputDriver.SetTouch(StickFinger, centre + (direction * stick.CursorMovingFactor));
            _steering = true;
        }
        else if (_steering)
        {
            InputDriver.ReleaseTouch(StickFinger);
            _steering = false;
        }
        Vector2? button = UiDriver.ScreenPointOf(buttons.BtnAtackRight.GameObject);
        if (inReach && button is Vector2 press)
        {
            InputDriver.SetTouch(AttackFinger, press);
            _attacking = true;
        }
        else if (_attacking)
        {
            InputDriver.ReleaseTouch(AttackFinger);
            _attacking = false;
        }
    }

    /// <summary>Lifts both thumbs.</summary>
    public void Release()
    {
        if (_steering)
        {
            InputDriver.ReleaseTouch(StickFinger);
            _steering = false;
        }
        if (_attacking)
        {
            InputDriver.ReleaseTouch(AttackFinger);
            _attacking = false;
        }
    }

    private (Vector2? Target, bool InReach) Choose(CharacterBehaviour hero, Vector2 from)
    {
        GameObjectFactory? factory = GameObjectFactory.Instance;
        if (factory == null)
        {
            return (null, false);
        }
        float enemyDistance = float.MaxValue;
        Vector2 enemy = default;
        for (int i = 0; i < factory.CharacterCount; i++)
        {
            CharacterBehaviour other = factory.CharacterAt(i);
            if (ReferenceEquals(other, hero) || !other.IsAlive)
            {
                continue;
            }
            float distance = Vector2.Distance(other.CharacterModel.Position2d, from);
            if (distance < enemyDistance)
            {
                enemyDistance = distance;
                enemy = other.CharacterModel.Position2d;
            }
        }
        float pickupDistance = float.MaxValue;
        Vector2 pickup = default;
        foreach (StaticEntityBehaviour entity in factory.StaticEntities)
        {
            float distance = Vector2.Distance(entity.TargetPosition, from);
            if (distance < pickupDistance)
            {
                pickupDistance = distance;
                pickup = entity.TargetPosition;
            }
        }
        if (enemyDistance <= EnemyInterest || (enemyDistance < float.MaxValue && pickupDistance == float.MaxValue))
        {
            return (enemy, enemyDistance <= AttackReach);
        }
        if (pickupDistance < float.MaxValue)
        {
            return (pickup, false);
        }
        return (null, false);
    }
}
