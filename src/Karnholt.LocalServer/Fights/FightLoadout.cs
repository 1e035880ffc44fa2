using System;

namespace Karnholt.LocalServer;

/// <summary>What an actor fights with and shows: its hero's experience and rating, its character and its weapon at its upgrade level.</summary>
internal sealed class FightLoadout
{
    public int ExpTotal;
    public short Rating;
    public CharacterConfig CharacterConfig = null!;
    public short CharacterInventoryIndex;
    public short WeaponConfigId;
    public short WeaponInventoryIndex;

    /// <summary>The weapon's damage at its upgrade level.</summary>
    public float WeaponDamage;

    /// <summary>How far the weapon reaches from the body's centre, at level 1.</summary>
    public float WeaponReach;
    public float ActivationTime;
    public float DeactivationTime;

    /// <summary>Sets what the actor fights with: its character's table record and its weapon at its upgrade level.</summary>
    public void Equip(CharacterConfig character, WeaponConfig weapon, short weaponLevel, short rating)
    {
        CharacterConfig = character;
        WeaponConfigId = weapon.ConfigId;
        Rating = rating;
        float damage = weapon.Damage.BaseValue;
        WeaponConfig.UpgradeLevelConfig[]? levels = weapon.LevelUpgradeConfigs;
        for (int i = 0; levels != null && i < Math.Min(weaponLevel, levels.Length); i++)
        {
            damage += levels[i].DamageDelta;
        }
        WeaponDamage = damage;
        WeaponReach = ReachOf(weapon);
        ActivationTime = Math.Max(weapon.ActivationTime, FightState.Dt);
        DeactivationTime = Math.Max(weapon.DeactivationTime, 0f);
    }

    /// <summary>The weapon's farthest point from the hand, from the table's shapes, and the hand's offset from the body.</summary>
    private static float ReachOf(WeaponConfig weapon)
    {
        float reach = 0f;
        if (weapon.BodyShapes != null)
        {
            foreach (Vec2[] shape in weapon.BodyShapes)
            {
                foreach (Vec2 point in shape)
                {
                    reach = MathF.Max(reach, MathF.Sqrt((point.X * point.X) + (point.Y * point.Y)));
                }
            }
        }
        return reach > 0f ? reach : 100f;
    }
}
