using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The weapons, projectiles and pickups of the shipped tables, each indexed by its template id, and the deploy
/// effect. A weapon rests at 0.6 of its size: a movable root with its rigid body lying along its forward from the
/// hand, and on it the effect with the blade's trigger, the trail, the hit particles and the hit sound's source. A
/// projectile carries its hit and deploy sources; a pickup its two height curves and a blob shadow.
/// </summary>
internal static class ItemTemplates
{
    private static readonly Color Steel = new(0.72f, 0.75f, 0.8f);
    private static readonly Color Iron = new(0.5f, 0.52f, 0.56f);

    /// <summary>By weapon template id: the head's colour, the size across and along, and the kind its hits sound of.</summary>
    private static readonly (string Name, Color Color, Vector2 Size, WeaponEffect.WeaponAudioType Sound)[] Weapons =
    [
        default,
        ("IronAxe", Iron, new Vector2(0.45f, 1.3f), WeaponEffect.WeaponAudioType.axe),
        ("WarHammer", new Color(0.42f, 0.4f, 0.42f), new Vector2(0.55f, 1.4f), WeaponEffect.WeaponAudioType.hammer),
        ("LongSword", Steel, new Vector2(0.2f, 1.6f), WeaponEffect.WeaponAudioType.sword),
        ("SpikedMace", new Color(0.6f, 0.6f, 0.62f), new Vector2(0.4f, 1.3f), WeaponEffect.WeaponAudioType.hammer),
        ("BattlePick", new Color(0.55f, 0.5f, 0.45f), new Vector2(0.45f, 1.4f), WeaponEffect.WeaponAudioType.axe),
        ("TwinCleaver", Steel, new Vector2(0.4f, 1.1f), WeaponEffect.WeaponAudioType.axe),
        ("RuneMaul", new Color(0.36f, 0.5f, 0.85f), new Vector2(0.6f, 1.5f), WeaponEffect.WeaponAudioType.hammer),
    ];

    /// <summary>By projectile template id.</summary>
    private static readonly (string Name, Color Color, float Size)[] Projectiles =
    [
        default,
        ("ThrownAxe", Steel, 0.4f),
        ("SlingStone", new Color(0.55f, 0.53f, 0.5f), 0.25f),
        ("EmberBolt", new Color(1f, 0.55f, 0.15f), 0.35f),
    ];

    /// <summary>By pickup template id: food, coins, the seven resources, the bonus chest.</summary>
    private static readonly (string Name, Color Color)[] Pickups =
    [
        default,
        ("Steak", new Color(0.75f, 0.25f, 0.2f)),
        ("Pumpkin", new Color(0.95f, 0.55f, 0.12f)),
        ("GoldCoin", new Color(1f, 0.82f, 0.25f)),
        ("SilverCoin", new Color(0.85f, 0.88f, 0.93f)),
        ("IronOre", new Color(0.6f, 0.45f, 0.4f)),
        ("OakTimber", new Color(0.6f, 0.42f, 0.24f)),
        ("Hide", new Color(0.78f, 0.62f, 0.42f)),
        ("Coal", new Color(0.25f, 0.25f, 0.27f)),
        ("Copper", new Color(0.85f, 0.5f, 0.3f)),
        ("Crystal", new Color(0.55f, 0.85f, 0.95f)),
        ("Runestone", new Color(0.45f, 0.4f, 0.8f)),
        ("BonusChest", new Color(0.7f, 0.35f, 0.8f)),
    ];

    private const float PickupSize = 0.5f * CharacterTemplates.BattleLookScale;
    private const float DeployRingSize = 1.6f * CharacterTemplates.BattleLookScale;

    /// <summary>How far the root moves forward during an attack.</summary>
    private const float AttackReach = 0.25f;

    private const float HitParticlesLength = 0.3f;
    private const float HitSoundsLength = 0.4f;
    private const float DeploySoundLength = 0.5f;

    public static Template?[] WeaponTable() => Table(Weapons.Length, id =>
    {
        (string name, Color color, Vector2 size, WeaponEffect.WeaponAudioType sound) = Weapons[id];
        return new Template("Battle/Weapon" + name, () => BuildWeapon(name, color, size, sound));
    });

    public static Template?[] ProjectileTable() => Table(Projectiles.Length, id =>
    {
        (string name, Color color, float size) = Projectiles[id];
        return new Template("Battle/Projectile" + name, () => BuildProjectile(name, color, size));
    });

    public static Template?[] PickupTable() => Table(Pickups.Length, id =>
    {
        (string name, Color color) = Pickups[id];
        return new Template("Battle/Pickup" + name, () => BuildPickup(name, color));
    });

    /// <summary>Indexed by <see cref="VisualEffect.Type"/>: a golden ring around a character while it deploys.</summary>
    public static Template?[] EffectTable() =>
    [
        new Template("Battle/DeployEffect", static () =>
        {
            GameObject effect = Shaped("DeployEffect", PlaneShapeKind.Ring, new Vector2(DeployRingSize, DeployRingSize), new Color(1f, 0.85f, 0.35f, 0.85f));
            effect.AddComponent<VisualEffect>().CurrentType = VisualEffect.Type.DeployCharacter;
            return effect;
        }),
    ];

    private static GameObject BuildWeapon(string name, Color color, Vector2 size, WeaponEffect.WeaponAudioType sound)
    {
        var weapon = new GameObject("Weapon" + name);
        weapon.Transform.LocalScale = new Vector3(WeaponVisual.RestScale);
        var rest = new Vector3(0f, 0f, size.Y * 0.5f);
        GameObject root = Shaped("Root", PlaneShapeKind.Weapon, size, color);
        root.Transform.SetParent(weapon.Transform, false);
        root.Transform.LocalPosition = rest;
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;

        var effectObject = new GameObject("Effect", root.Transform);
        BoxCollider blade = effectObject.AddComponent<BoxCollider>();
        blade.Size = new Vector3(size.X, 0.2f, size.Y);
        blade.IsTrigger = true;
        AudioSource source = effectObject.AddComponent<AudioSource>();
        ParticleSystem trail = Particles(effectObject.Transform, "Trail", loop: true, 1f);
        ParticleSystem hit = Particles(effectObject.Transform, "Hit", loop: false, HitParticlesLength);
        WeaponEffect effect = effectObject.AddComponent<WeaponEffect>();
        effect.SetUp(trail, hit, sound, source);

        // On the stand the weapon shows whole, its middle over the stand's.
        weapon.AddComponent<WeaponVisual>().SetUp(body, effect, rest, rest + new Vector3(0f, 0f, AttackReach), -rest);
        return weapon;
    }

    private static ParticleSystem Particles(Transform parent, string name, bool loop, float duration)
    {
        ParticleSystem particles = new GameObject(name, parent).AddComponent<ParticleSystem>();
        particles.Loop = loop;
        particles.Duration = duration;
        particles.PlayOnAwake = false;
        return particles;
    }

    /// <summary>The shot with, in this order, its metal hit, its rock hit and its deploy source.</summary>
    private static GameObject BuildProjectile(string name, Color color, float size)
    {
        GameObject projectile = Shaped("Projectile" + name, PlaneShapeKind.Projectile, new Vector2(size, size) * CharacterTemplates.BattleLookScale, color);
        projectile.AddComponent<ProjectileBehaviour>();
        projectile.AddComponent<ProjectileModel>().SetUp(hitMetalSoundsAmount: 1, hitRockSoundsAmount: 1, hasSoundOnDeploy: true);
        Source(projectile, "ProjectileHitMetal", HitSoundsLength);
        Source(projectile, "ProjectileHitRock", HitSoundsLength);
        Source(projectile, "ProjectileDeploy" + name, DeploySoundLength);
        return projectile;
    }

    private static void Source(GameObject go, string clip, float length) => go.AddComponent<AudioSource>().Clip = new AudioClip(clip, length);

    /// <summary>
    /// A new pickup springs up from the ground, overshoots and settles at its resting height; a dropped one arcs from
    /// the hand to the ground. Both curves end at the resting height.
    /// </summary>
    private static GameObject BuildPickup(string name, Color color)
    {
        GameObject pickup = Shaped("Pickup" + name, PlaneShapeKind.Pickup, new Vector2(PickupSize, PickupSize), color);
        StaticEntityBehaviour behaviour = pickup.AddComponent<StaticEntityBehaviour>();
        pickup.AddComponent<StaticEntityModel>();
        pickup.AddComponent<StaticEntityVisual>();
        float rest = behaviour.DefaultHeight;
        behaviour.SetUp(
            new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.55f, rest + 0.5f), new Keyframe(1f, rest)),
            new AnimationCurve(new Keyframe(0f, rest, 0f, 3f), new Keyframe(0.5f, rest + 0.8f), new Keyframe(1f, rest, -3f, 0f)));
        BlobShadows.Under(pickup.Transform, pickup.Transform, PickupSize);
        return pickup;
    }

    private static GameObject Shaped(string name, PlaneShapeKind kind, Vector2 size, Color color)
    {
        var go = new GameObject(name);
        PlaneShape shape = go.AddComponent<PlaneShape>();
        shape.Kind = kind;
        shape.Size = size;
        shape.Color = color;
        return go;
    }

    /// <summary>Index 0 is no template: the tables' ids start at 1.</summary>
    private static Template?[] Table(int length, System.Func<int, Template> make)
    {
        var table = new Template?[length];
        for (int id = 1; id < length; id++)
        {
            table[id] = make(id);
        }
        return table;
    }
}
