using System;
using System.Collections.Generic;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// One character type. The simulation parameters are the game server's; the client stores them. A player's own
/// character is a deep copy that carries its inventory index and the weapon copy of its fight slot.
/// </summary>
[Serializable]
public class CharacterConfig : IOwnedItemConfig
{
    public static readonly short InvalidInventoryIndex = -1;

    public short ConfigId;
    public string? Comments;
    public short BodyPrefabId;
    public string CharacterDescNameKey = "CharacterDescNameKey";
    public string CharacterDescTranslateKey = "CharacterDescTranslateKey";
    public short CameraConfigId;
    public Price UnlockPrice = new() { MoneyGold = 10000 };
    public bool Available = true;

    [JsonIgnore]
    public short InventoryIndex = InvalidInventoryIndex;

    public int StartHealthPoints = 50;
    public float DisapperingTime = 15f;
    public float LinearDamping = 0.1f;
    public float AngularDamping = 0.1f;
    public float RadiusX = 15f;
    public float RadiusY = 10f;
    public Vec2 LocalCenterMass;
    public float Mass = 455f;
    public float Inertia = 29000f;
    public float MovePower = 275f;
    public float LinearFrictionPower = 10f;
    public float AngularFrictionPower = 0.157f;
    public float AlignDirectionPower = 0.71f;
    public float MaxSpeedAttackModifier = 0.4f;
    public float StaminaConsume_Attack = 15f;
    public float StaminaGenerate_Move = 24f;
    public float StaminaGenerate_Stand = 30f;
    public Vec2 WeaponLocalOffset = new(0f, 2f);

    /// <summary>In server units, as the file gives it; <see cref="MaxSpeedInClientUnits"/> is the one conversion.</summary>
    public float MaxSpeed = 300f;

    public float MaxStaminaPoints = 100f;
    public float MinStaminaPointsForAttack = 20f;

    /// <summary>The round levels of a fight, 1-based; a file's list replaces these whole.</summary>
    public CharacterLevel[] CharacterLevels =
    [
        new CharacterLevel(0, 100, float.MaxValue, 1f, 1f, 1f, 1f, 1f, 1f, 1f),
        new CharacterLevel(80, 200, 5f, 1.2f, 1.2f, 1.44f, 1.44f, 1.2f, 0.83f, 0.9f),
        new CharacterLevel(180, 400, 2.2f, 1.35f, 1.37f, 2.25f, 2.25f, 1.4f, 0.6f, 0.7f),
        new CharacterLevel(380, 800, 1.1f, 1.55f, 1.55f, 3.24f, 3.24f, 1.6f, 0.47f, 0.53f),
    ];

    public List<short> SuitableWeapons = new();

    private readonly List<ICharterUpgrade> _upgrades = new();
    private WeaponConfig? _weaponConfig;
    private bool _inited;

    [JsonIgnore]
    public bool IsInventoryIndexValid => InventoryIndex != InvalidInventoryIndex;

    [JsonIgnore]
    public short DefaultInventoryIndex => ConfigId;

    [JsonIgnore]
    public int MaxCharacterLevel => CharacterLevels.Length;

    /// <summary><see cref="MaxSpeed"/> in the client's units per second, the units the fight's positions arrive in.</summary>
    [JsonIgnore]
    public float MaxSpeedInClientUnits => MaxSpeed * ClientConfig.ServerToClientPositionModifier;

    /// <summary>The weapon copy a fight slot's character carries; not part of the file.</summary>
    [JsonIgnore]
    public WeaponConfig? WeaponConfig
    {
        get => _weaponConfig;
        set => _weaponConfig = value;
    }

    [JsonIgnore]
    public bool IsInited => _inited;

    short IOwnedItemConfig.Id => ConfigId;

    bool IOwnedItemConfig.IsAvailable => Available;

    /// <summary>The level at 1-based <paramref name="level"/>, from 1 to <see cref="MaxCharacterLevel"/>.</summary>
    public CharacterLevel GetCharacterLevel(int level) => CharacterLevels[level - 1];

    public void Init() => _inited = true;

    public void AddUpgrade(ICharterUpgrade upgrade)
    {
        upgrade.AddTo(this);
        _upgrades.Add(upgrade);
        _inited = false;
    }

    public void RemoveUpgrade(ICharterUpgrade upgrade)
    {
        upgrade.RemoveFrom(this);
        _upgrades.Remove(upgrade);
        _inited = false;
    }

    public bool IsWeaponSuitable(WeaponConfig weapon) => true;

    public void AddSuitableWeapon(short weaponConfigId) => SuitableWeapons.Add(weaponConfigId);

    /// <summary>One round level: the health range it spans and how it scales the body and the weapon.</summary>
    [Serializable]
    public class CharacterLevel
    {
        public int MinHealth;
        public int MaxHealth;
        public float HealthDecreasePeriod;
        public float SizeVerticalModifier;
        public float SizeHorizontalModifier;
        public float DamageModifier;
        public float MoveSpeedModifier;
        public float WeaponRotationPowerModifier;
        public float MassModifier;
        public float InertiaModifier;

        public CharacterLevel()
        {
        }

        internal CharacterLevel(int minHealth, int maxHealth, float healthDecreasePeriod, float sizeVertical, float sizeHorizontal,
            float mass, float inertia, float damage, float moveSpeed, float weaponRotationPower)
        {
            MinHealth = minHealth;
            MaxHealth = maxHealth;
            HealthDecreasePeriod = healthDecreasePeriod;
            SizeVerticalModifier = sizeVertical;
            SizeHorizontalModifier = sizeHorizontal;
            MassModifier = mass;
            InertiaModifier = inertia;
            DamageModifier = damage;
            MoveSpeedModifier = moveSpeed;
            WeaponRotationPowerModifier = weaponRotationPower;
        }
    }
}
