using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt.Headless;

/// <summary>
/// Plays the hero as a phone player's thumbs would, through the touch controls only. It keeps its deploy protection
/// until an enemy is within its weapon's reach: it holds an attack button only while that side's sweep can cross an
/// enemy that can be hurt. It walks toward the enemy it chose, which turns the hero to face it, or, hurt, to food;
/// else to the nearest pickup or enemy.
/// </summary>
internal sealed class HeroBot
{
    /// <summary>Client units beyond which a pickup is preferred to an enemy.</summary>
    public const float EnemyInterest = 25f;

    /// <summary>Client units within which a hurt hero goes for food before an enemy it cannot hit yet.</summary>
    public const float FoodInterest = 40f;

    /// <summary>The share of its start health below which the hero is hurt.</summary>
    public const float HurtBelow = 0.6f;

    /// <summary>
    /// The share of the full reach within which a swing is started: the enemy moves on while the sweep comes round,
    /// and the client sees it an update late.
    /// </summary>
    public const float SwingReachShare = 0.9f;

    /// <summary>
    /// How far past the front a swing sweeps to its side (degrees); it starts 45 behind the front on the other side,
    /// so an enemy ahead is crossed by either.
    /// </summary>
    public const float SweepTo = 135f;

    /// <summary>Health points that weigh as much as the hero's own in <see cref="Cost"/>, so a small difference counts little.</summary>
    private const float HealthWeight = 25f;

    private const int StickFinger = 1;
    private const int AttackFinger = 2;

    private readonly List<Enemy> _enemies = [];
    private readonly List<Pickup> _pickups = [];
    private Swing _held;
    private bool _steering;

    /// <summary>Which attack button to hold.</summary>
    public enum Swing
    {
        None,
        Left,
        Right,
    }

    /// <summary>One frame of play; lifts both thumbs when the hero is not in the fight.</summary>
    public void Frame()
    {
        CharacterBehaviour? hero = Hero.Instance.ActiveFightCharacter;
        JoysticItem? stick = UIManager.Instance?.GetWindow<JoysticItem>();
        MobileControllsWidget? buttons = UIManager.Instance?.GetWindow<MobileControllsWidget>();
        if (hero == null || !hero.IsAlive || stick?.Joystic == null || buttons?.BtnAtackRight == null || buttons.BtnAttackLeft == null)
        {
            Release();
            return;
        }
        Self self = Look(hero);
        Plan plan = Decide(self, _enemies, _pickups);
        Vector2? anchor = UiDriver.ScreenPointOf(stick.Joystic);
        if (plan.MoveTo is Vector2 to && anchor is Vector2 centre && Vector2.DistanceSquared(to, self.Position) > 0.25f)
        {
            // The stick's screen up is the hero's forward, as the follow camera looks down the map.
            Vector2 direction = Vector2.Normalize(to - self.Position);
            InputDriver.SetTouch(StickFinger, centre + (direction * stick.CursorMovingFactor));
            _steering = true;
        }
        else if (_steering)
        {
            InputDriver.ReleaseTouch(StickFinger);
            _steering = false;
        }
        // A thumb lifts from one button before it presses the other.
        if (_held != Swing.None && plan.Swing != _held)
        {
            InputDriver.ReleaseTouch(AttackFinger);
            _held = Swing.None;
            return;
        }
        CustomUIButton? press = plan.Swing == Swing.Left ? buttons.BtnAttackLeft : plan.Swing == Swing.Right ? buttons.BtnAtackRight : null;
        if (press != null && UiDriver.ScreenPointOf(press.GameObject) is Vector2 at)
        {
            InputDriver.SetTouch(AttackFinger, at);
            _held = plan.Swing;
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
        if (_held != Swing.None)
        {
            InputDriver.ReleaseTouch(AttackFinger);
            _held = Swing.None;
        }
    }

    /// <summary>
    /// Where to walk and which button to hold, from what the hero sees. Deploying enemies cannot be hurt, so they are
    /// neither struck nor chosen. An enemy a side's sweep can cross within reach is struck, the chosen one first; else
    /// the hero walks to the enemy it chose, the weak near ones first, while it is within <see cref="EnemyInterest"/>,
    /// unless the hero is hurt and food lies within <see cref="FoodInterest"/>; else to a pickup, food first when hurt.
    /// </summary>
    public static Plan Decide(Self self, IReadOnlyList<Enemy> enemies, IReadOnlyList<Pickup> pickups)
    {
        Enemy? target = null;
        Enemy? anyone = null;
        (Enemy Enemy, Swing Swing)? struck = null;
        float targetDistance = float.MaxValue;
        float anyoneDistance = float.MaxValue;
        foreach (Enemy enemy in enemies)
        {
            float distance = Vector2.Distance(enemy.Position, self.Position);
            if (distance < anyoneDistance)
            {
                (anyone, anyoneDistance) = (enemy, distance);
            }
            if (enemy.Protected)
            {
                continue;
            }
            if (target == null || Cost(self, enemy, distance) < Cost(self, target.Value, targetDistance))
            {
                (target, targetDistance) = (enemy, distance);
            }
            if (SwingAt(self, enemy, distance) is var swing and not Swing.None && (struck == null || enemy == target))
            {
                struck = (enemy, swing);
            }
        }
        if (struck is var (hit, side))
        {
            return new Plan(hit.Position, side);
        }
        Vector2? food = Nearest(self.Position, pickups, foodOnly: true, out float foodDistance);
        Vector2? pickup = Nearest(self.Position, pickups, foodOnly: false, out _);
        if (target is Enemy chosen)
        {
            if (self.Hurt && chosen.Health >= self.Health && food is Vector2 meal && foodDistance <= FoodInterest)
            {
                return new Plan(meal, Swing.None);
            }
            if (targetDistance <= EnemyInterest || pickup == null)
            {
                return new Plan(chosen.Position, Swing.None);
            }
        }
        return new Plan((self.Hurt ? food : null) ?? pickup ?? anyone?.Position, Swing.None);
    }

    /// <summary>How far an enemy is, stretched by how much stronger than the hero it is: the weak ones near are the kills.</summary>
    private static float Cost(Self self, Enemy enemy, float distance) => distance * (enemy.Health + HealthWeight) / (self.Health + HealthWeight);

    /// <summary>The side whose sweep crosses <paramref name="enemy"/> within reach, or none.</summary>
    private static Swing SwingAt(Self self, Enemy enemy, float distance)
    {
        if (distance > SwingReachShare * (self.Reach + enemy.Radius))
        {
            return Swing.None;
        }
        // An enemy the hero stands on is crossed by any sweep; one farther off by a sweep within its width.
        float tolerance = distance <= enemy.Radius ? 180f : MathF.Asin(enemy.Radius / distance) * 180f / MathF.PI;
        float bearing = Normalize(Degrees(enemy.Position - self.Position) - self.Rotation);
        if (bearing >= 0f)
        {
            return bearing <= SweepTo + tolerance ? Swing.Right : Swing.None;
        }
        return -bearing <= SweepTo + tolerance ? Swing.Left : Swing.None;
    }

    private static Vector2? Nearest(Vector2 from, IReadOnlyList<Pickup> pickups, bool foodOnly, out float nearest)
    {
        Vector2? best = null;
        nearest = float.MaxValue;
        foreach (Pickup pickup in pickups)
        {
            float distance = Vector2.Distance(pickup.Position, from);
            if ((!foodOnly || pickup.Food) && distance < nearest)
            {
                (best, nearest) = (pickup.Position, distance);
            }
        }
        return best;
    }

    /// <summary>The yaw of a plane direction: 0 along +y, 90 along +x, as the fight's rotations are.</summary>
    private static float Degrees(Vector2 direction) => MathF.Atan2(direction.X, direction.Y) * 180f / MathF.PI;

    private static float Normalize(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    /// <summary>The character's radius on the plane at its round level, in client units.</summary>
    private static float Radius(CharacterModel model) => (model.CharacterConfig?.RadiusX ?? 0f) * SizeOf(model) * ClientConfig.ServerToClientPositionModifier;

    private static float SizeOf(CharacterModel model)
    {
        CharacterConfig? config = model.CharacterConfig;
        return config == null || config.CharacterLevels.Length == 0 ? 1f
            : config.GetCharacterLevel(Math.Clamp(model.RoundLevel, 1, config.CharacterLevels.Length)).SizeHorizontalModifier;
    }

    /// <summary>The weapon's farthest point from the hand, from its shapes, as the fight measures its reach.</summary>
    private static float WeaponReach(WeaponConfig? weapon)
    {
        float reach = 0f;
        foreach (Vec2[] shape in weapon?.BodyShapes ?? [])
        {
            foreach (Vec2 point in shape)
            {
                reach = MathF.Max(reach, MathF.Sqrt((point.X * point.X) + (point.Y * point.Y)));
            }
        }
        return reach;
    }

    /// <summary>What the hero sees this frame: itself, and into the lists the other characters and the pickups.</summary>
    private Self Look(CharacterBehaviour hero)
    {
        _enemies.Clear();
        _pickups.Clear();
        GameObjectFactory? factory = GameObjectFactory.Instance;
        for (int i = 0; factory != null && i < factory.CharacterCount; i++)
        {
            CharacterBehaviour other = factory.CharacterAt(i);
            if (!ReferenceEquals(other, hero) && other.IsAlive)
            {
                _enemies.Add(new Enemy(other.CharacterModel.Position2d, Radius(other.CharacterModel), other.CharacterModel.HealthPoints, other.CharacterModel.IsDeploying));
            }
        }
        foreach (StaticEntityBehaviour entity in factory?.StaticEntities ?? (IEnumerable<StaticEntityBehaviour>)[])
        {
            if (entity.CurrentState is StaticEntityModel.State.Idle or StaticEntityModel.State.Spawning)
            {
                _pickups.Add(new Pickup(entity.TargetPosition, entity.StaticEntityConfig?.StaticEntityType == StaticEntityConfig.Type.Food));
            }
        }
        CharacterModel model = hero.CharacterModel;
        float reach = (WeaponReach(hero.WeaponBehaviour.WeaponConfig) * SizeOf(model) * ClientConfig.ServerToClientPositionModifier) + Radius(model);
        bool hurt = model.HealthPoints < HurtBelow * (model.CharacterConfig?.StartHealthPoints ?? 0);
        return new Self(model.Position2d, model.Rotation, reach, model.HealthPoints, hurt);
    }

    /// <summary>The hero: where, facing which yaw, its weapon's reach with its own radius (client units), its health, and whether hurt.</summary>
    public readonly record struct Self(Vector2 Position, float Rotation, float Reach, int Health, bool Hurt);

    /// <summary>A living enemy: where, its radius, its health, and whether its deploy protection still holds.</summary>
    public readonly record struct Enemy(Vector2 Position, float Radius, int Health, bool Protected);

    /// <summary>A pickup lying free, and whether it is food.</summary>
    public readonly record struct Pickup(Vector2 Position, bool Food);

    /// <summary>Where the stick points (null: let it go) and which attack button is held.</summary>
    public readonly record struct Plan(Vector2? MoveTo, Swing Swing);
}
