using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Karnholt;

/// <summary>
/// The weapons, projectiles and pickups of the shipped tables, each indexed by its template id, and the deploy
/// effect. A weapon is a movable root with its rigid body and trigger, lying along its forward from the hand.
/// </summary>
internal static class ItemTemplates
{
    private static readonly Color Steel = new(0.72f, 0.75f, 0.8f);
    private static readonly Color Iron = new(0.5f, 0.52f, 0.56f);

    /// <summary>By weapon template id: the head's colour and the size across and along.</summary>
    private static readonly (string Name, Color Color, Vector2 Size)[] Weapons =
    [
        default,
        ("IronAxe", Iron, new Vector2(0.45f, 1.3f)),
        ("WarHammer", new Color(0.42f, 0.4f, 0.42f), new Vector2(0.55f, 1.4f)),
        ("LongSword", Steel, new Vector2(0.2f, 1.6f)),
        ("SpikedMace", new Color(0.6f, 0.6f, 0.62f), new Vector2(0.4f, 1.3f)),
        ("BattlePick", new Color(0.55f, 0.5f, 0.45f), new Vector2(0.45f, 1.4f)),
        ("TwinCleaver", Steel, new Vector2(0.4f, 1.1f)),
        ("RuneMaul", new Color(0.36f, 0.5f, 0.85f), new Vector2(0.6f, 1.5f)),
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

    private const float PickupSize = 0.5f;
    private const float DeployRingSize = 1.6f;

    public static Template?[] WeaponTable() => Table(Weapons.Length, id =>
    {
        (string name, Color color, Vector2 size) = Weapons[id];
        return new Template("Battle/Weapon" + name, () => BuildWeapon(name, color, size));
    });

    public static Template?[] ProjectileTable() => Table(Projectiles.Length, id =>
    {
        (string name, Color color, float size) = Projectiles[id];
        return new Template("Battle/Projectile" + name, () => Shaped("Projectile" + name, PlaneShapeKind.Projectile, new Vector2(size, size), color));
    });

    public static Template?[] PickupTable() => Table(Pickups.Length, id =>
    {
        (string name, Color color) = Pickups[id];
        return new Template("Battle/Pickup" + name, () => Shaped("Pickup" + name, PlaneShapeKind.Pickup, new Vector2(PickupSize, PickupSize), color));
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

    private static GameObject BuildWeapon(string name, Color color, Vector2 size)
    {
        var weapon = new GameObject("Weapon" + name);
        GameObject root = Shaped("Root", PlaneShapeKind.Weapon, size, color);
        root.Transform.SetParent(weapon.Transform, false);
        root.Transform.LocalPosition = new Vector3(0f, 0f, size.Y * 0.5f);
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        BoxCollider blade = root.AddComponent<BoxCollider>();
        blade.Size = new Vector3(size.X, 0.2f, size.Y);
        blade.IsTrigger = true;
        weapon.AddComponent<WeaponVisual>().SetUp(body);
        return weapon;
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
