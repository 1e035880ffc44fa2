using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>What a weapon of the shipped table fights with at its upgrade level, and a record that says too little.</summary>
public sealed class FightLoadoutTests
{
    /// <summary>(weapon, upgrade level, damage): weapon 1 deals 20 and gains 5, 4, 5, 6, 8; weapon 5 deals 22 and gains 5, 5, 6; past the last, the last.</summary>
    [Theory]
    [InlineData(1, 0, 20f)]
    [InlineData(1, 1, 25f)]
    [InlineData(1, 2, 29f)]
    [InlineData(1, 5, 48f)]
    [InlineData(1, 6, 48f)]
    [InlineData(5, 3, 38f)]
    [InlineData(5, 4, 38f)]
    public void AWeaponDealsItsDamageWithEachUpgradeUpToItsLevel(short weapon, short level, float damage)
    {
        var loadout = new FightLoadout();

        loadout.Equip(HandBuiltFight.Tables.Characters[1], HandBuiltFight.Tables.Weapons[weapon], level, 300);

        Assert.Equal((damage, weapon, (short)300), (loadout.WeaponDamage, loadout.WeaponConfigId, loadout.Rating));
    }

    /// <summary>(weapon, reach, activation, rest): the farthest point of its shapes from the hand, and its swing's times.</summary>
    [Theory]
    [InlineData(1, 135.059f, 0.5f, 0.07f)]
    [InlineData(3, 170.106f, 0.5f, 0.07f)]
    [InlineData(7, 147.679f, 0.65f, 0.07f)]
    public void AWeaponReachesTheFarthestPointOfItsShapes(short weapon, float reach, float activation, float rest)
    {
        var loadout = new FightLoadout();

        loadout.Equip(HandBuiltFight.Tables.Characters[1], HandBuiltFight.Tables.Weapons[weapon], 1, 0);

        Assert.Equal(reach, loadout.WeaponReach, 2);
        Assert.Equal((activation, rest), (loadout.ActivationTime, loadout.DeactivationTime));
    }

    [Fact]
    public void ARecordWithoutShapesOrUpgradesOrTimesStillSwings()
    {
        var loadout = new FightLoadout();
        var bare = new WeaponConfig { ConfigId = 99, ActivationTime = 0f, DeactivationTime = -1f, Damage = new Core.ModifiableFloat(12f) };

        loadout.Equip(HandBuiltFight.Tables.Characters[1], bare, 3, 0);

        // A hundred units, as far as the shipped weapons reach; an activation of a step at least, a rest of none.
        Assert.Equal((100f, 12f, FightState.Dt, 0f), (loadout.WeaponReach, loadout.WeaponDamage, loadout.ActivationTime, loadout.DeactivationTime));
    }
}
