using System.Collections.Generic;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The fight's angles and what the shipped tables' pickups and levels are worth.</summary>
public sealed class FightRulesTests
{
    [Theory]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(-180f, -180f)]
    [InlineData(-181f, 179f)]
    [InlineData(540f, 180f)]
    [InlineData(-721f, -1f)]
    [InlineData(45f, 45f)]
    public void AnAngleIsBroughtIntoAHalfTurnEitherWay(float degrees, float normalized) => Assert.Equal(normalized, FightRules.Normalize(degrees), 3);

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 1f, -45f)]
    public void AYawIsMeasuredFromPlusYTowardsPlusX(float x, float y, float yaw) => Assert.Equal(yaw, FightRules.Degrees(new Vector2(x, y)), 3);

    /// <summary>(static entity, resource index, extent, health as food): the resources in their table order, the others none; the steak's shape is its record's default.</summary>
    [Theory]
    [InlineData(1, -1, 22f, 22)]
    [InlineData(2, -1, 30f, 30)]
    [InlineData(3, -1, 16f, 16)]
    [InlineData(5, 0, 20f, 20)]
    [InlineData(11, 6, 20f, 20)]
    [InlineData(12, -1, 26f, 26)]
    public void APickupIsWorthWhatItsRecordSays(short configId, int resource, float extent, int health)
    {
        StaticEntityConfig config = HandBuiltFight.Tables.StaticEntities[configId];

        Assert.Equal(resource, FightRules.ResourceIndex(HandBuiltFight.Tables.StaticEntities, config));
        Assert.Equal((extent, health), (FightRules.Extent(config), FightRules.FoodHealth(config)));
        Assert.Equal(configId == FightRules.SteakConfigId, FightRules.IsSteak(config));
    }

    /// <summary>A table of nine resources: the hero holds eight kinds, so the ninth counts as none.</summary>
    [Theory]
    [InlineData(8, 7)]
    [InlineData(9, -1)]
    public void OnlyTheFirstEightResourcesOfATableCount(short configId, int index)
    {
        var table = new Dictionary<short, StaticEntityConfig> { [100] = new() { ConfigId = 100 } };
        for (short id = 1; id <= 9; id++)
        {
            table[id] = new StaticEntityConfig { ConfigId = id, StaticEntityType = StaticEntityConfig.Type.Resource };
        }

        Assert.Equal(index, FightRules.ResourceIndex(table, table[configId]));
    }

    [Fact]
    public void APickupReachesAsFarAsItsShapesFarthestCoordinateOnEitherAxisAndSide()
    {
        var config = new StaticEntityConfig { BodyShape = [new(-40f, 5f), new(10f, -12f), new(3f, 39f)] };

        Assert.Equal(40f, FightRules.Extent(config));
        Assert.Equal(40f, FightRules.Extent(new StaticEntityConfig { BodyShape = [new(1f, -40f)] }));
    }

    /// <summary>(period, wastes): a period of none or of 1e30 and more stands for never.</summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    [InlineData(9.99e29f, true)]
    [InlineData(1e30f, false)]
    public void ALevelWastesOnlyWithAPeriodBetweenNoneAndNever(float period, bool wastes) =>
        Assert.Equal(wastes, FightRules.Wastes(new CharacterConfig.CharacterLevel { HealthDecreasePeriod = period }));

    /// <summary>(points, experience): a point of experience for each whole ten points of the round.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(25, 2)]
    public void ARoundGivesExperienceForItsPoints(int points, int experience)
    {
        var actor = new FightActor(1, "Player 1", new SilentFightLink());
        actor.Loadout.Equip(HandBuiltFight.Tables.Characters[1], HandBuiltFight.Tables.Weapons[1], 1, 500);
        actor.Round.MadeDamage = points;

        RoundResult result = FightRules.Result(actor, 1, penalty: false, leftEarly: false);

        Assert.Equal((points, experience), (result.Points, result.Experience));
    }

    /// <summary>Character 1's first level never wastes (its period is the largest float), the others do.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(4, true)]
    public void OnlyTheLevelsPastTheFirstWasteAway(int level, bool wastes) =>
        Assert.Equal(wastes, FightRules.Wastes(HandBuiltFight.Tables.Characters[1].GetCharacterLevel(level)));
}
