using System;
using System.Collections.Generic;
using Core;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// One weapon type with its upgrade levels. A player's weapon is a deep copy that carries its inventory index and
/// has its levels applied: level 1 is the crafted weapon, each further level one blacksmith upgrade.
/// </summary>
[Serializable]
public class WeaponConfig : IOwnedItemConfig
{
    public static readonly short InvalidInventoryIndex = -1;

    public short ConfigId;
    public string? Comments;
    public short PrefabId;
    public string? WeaponNameKey;
    public Weapon.Component.Type Type = Weapon.Component.Type.Melee;
    public bool Available = true;
    public bool Buyable = true;
    public int ShowOrderPriority;

    [JsonIgnore]
    public short InventoryIndex = InvalidInventoryIndex;

    public Vec2[][]? BodyShapes;
    public float Mass = 200f;
    public Vec2 MassCenter = new(0f, BitConverter.Int32BitsToSingle(unchecked((int)0xC2DFDF3C)));
    public float ActivationTime = 0.5f;
    public float DeactivationTime = 0.07f;
    public float MaxRotationSpeed;
    public float DamagePeriod = 0.2f;
    public float ImpactFlyPeriod = 0.1f;
    public float ImpactImpulseModifier = 720f;
    public float RotationPower = 2200f;

    /// <summary>The base damage from the file; each applied level adds its delta under its own key.</summary>
    public ModifiableFloat Damage = new(50f);

    /// <summary>Element n-1 leads to level n.</summary>
    public UpgradeLevelConfig[]? LevelUpgradeConfigs;

    private readonly List<IWeaponUpgrade> _upgrades = new();

    [JsonIgnore]
    public short CurrentUpgradeLevel { get; private set; }

    [JsonIgnore]
    public bool IsInventoryIndexValid => InventoryIndex != InvalidInventoryIndex;

    [JsonIgnore]
    public short DefaultInventoryIndex => ConfigId;

    /// <summary>The swing power as the player reads it.</summary>
    [JsonIgnore]
    public int RotationPowerReadableValue => (int)(RotationPower / 50f);

    short IOwnedItemConfig.Id => ConfigId;

    bool IOwnedItemConfig.IsAvailable => Available;

    /// <summary>The level that leads to <paramref name="toLevel"/> (from 1), or null beyond the last one; a record without levels has none.</summary>
    public UpgradeLevelConfig? GetLevelUpgradeConfig(int toLevel) =>
        LevelUpgradeConfigs != null && toLevel >= 1 && toLevel <= LevelUpgradeConfigs.Length ? LevelUpgradeConfigs[toLevel - 1] : null;

    /// <summary>The next level to reach, or null at the last one.</summary>
    public UpgradeLevelConfig? GetNextLevelUpgradeConfig() => GetLevelUpgradeConfig(CurrentUpgradeLevel + 1);

    /// <summary>Applies levels 1 to <paramref name="targetLevel"/> in order; a level the record lacks throws before any is applied.</summary>
    public void UpgradeToLevel(short targetLevel)
    {
        if (targetLevel > 0 && GetLevelUpgradeConfig(targetLevel) == null)
        {
            throw new InvalidOperationException("WeaponConfig " + ConfigId + " has no upgrade level " + targetLevel);
        }
        for (int level = 1; level <= targetLevel; level++)
        {
            GetLevelUpgradeConfig(level)!.AddTo(this);
        }
    }

    public void UpgradeToNextLevel()
    {
        UpgradeLevelConfig next = GetNextLevelUpgradeConfig()
            ?? throw new InvalidOperationException("WeaponConfig " + ConfigId + " is at its last level " + CurrentUpgradeLevel);
        next.AddTo(this);
    }

    /// <summary>Takes the levels above 1 back off; the copy stays crafted.</summary>
    public void DowngradeToBaseLevel()
    {
        for (int level = CurrentUpgradeLevel; level >= 2; level--)
        {
            GetLevelUpgradeConfig(level)?.RemoveFrom(this);
        }
    }

    public void AddUpgrade(IWeaponUpgrade upgrade)
    {
        upgrade.AddTo(this);
        _upgrades.Add(upgrade);
    }

    public void RemoveUpgrade(IWeaponUpgrade upgrade)
    {
        if (!_upgrades.Remove(upgrade))
        {
            Debug.LogError("Trying to remove invalid upgrade");
            return;
        }
        upgrade.RemoveFrom(this);
    }

    /// <summary>One upgrade level: what it costs at the blacksmith, its chance and the damage it adds.</summary>
    [Serializable]
    public class UpgradeLevelConfig : IWeaponUpgrade
    {
        public short ToLevel;
        public Price Price = new();
        public int DamageDelta;
        public int UpgradeChance;

        /// <summary>Sets the adder under the level's key, so applying a level twice counts it once.</summary>
        public void AddTo(WeaponConfig cfg)
        {
            cfg.CurrentUpgradeLevel = ToLevel;
            cfg.Damage.SetAdder(ToLevel, DamageDelta);
        }

        public void RemoveFrom(WeaponConfig cfg)
        {
            cfg.CurrentUpgradeLevel = (short)(ToLevel - 1);
            cfg.Damage.RemoveAdder(ToLevel);
        }
    }
}
