using System;
using System.Linq;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;
using StatusFlags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags;

namespace Karnholt.LocalServer.Tests;

/// <summary>Pickups laid and characters put by hand.</summary>
public sealed class PickupSystemTests
{
    [Theory]
    [InlineData(-0.5f, true)]
    [InlineData(0.5f, false)]
    public void AStandingCharacterTakesFoodWithinItsReachAndGainsItsHealth(float pastReach, bool taken)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        c.Health = 50;
        StaticEntityConfig food = Food();
        FightPickup pickup = Lay(fight, food, c.Position + new Vector2(FightRules.Radius(c) + FightRules.Extent(food) + pastReach, 0f));

        fight.State.Log.BeginStep();
        fight.Pickups.Step();
        fight.State.Log.EndStep();

        Assert.Equal(taken ? StatusFlags.TakenByCharacter : StatusFlags.Idle, pickup.Status);
        Assert.Equal(taken ? 50 + FightRules.FoodHealth(food) : 50, c.Health);
        Assert.Equal(taken ? 1 : 0, c.Owner.Round.Food);
        Assert.Equal(taken ? 1 : 0, fight.State.Log.Events.Reported.ToArray().Count(e => e.Type == FightEvent.PickupTaken));
    }

    [Fact]
    public void ATakenPickupIsReportedForItsTimeThenGone()
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        FightPickup pickup = Lay(fight, Food(), c.Position);
        int reported = (int)MathF.Round(PickupSystem.TakeSeconds * RoomSettings.TicksPerSecond);

        fight.Pickups.Step();
        for (int i = 1; i < reported; i++)
        {
            fight.Pickups.Step();
        }
        Assert.True(pickup.Active);
        fight.State.Log.BeginStep();
        fight.Pickups.Step();
        fight.State.Log.EndStep();

        Assert.False(pickup.Active);
        Assert.Equal([pickup.Id], fight.State.Log.PickupsGone.Reported.ToArray());
        Assert.Equal(1, c.Owner.Round.Food);
    }

    [Fact]
    public void OneSpawnsAStepUntilTheRoomHoldsItsNumberAndNoMore()
    {
        const int held = 5;
        var fight = new HandBuiltFight(pickups: held);

        for (int i = 0; i < held; i++)
        {
            Assert.Equal(i, Lying(fight));
            fight.Pickups.Step();
        }
        for (int i = 0; i < 3 * held; i++)
        {
            fight.Pickups.Step();
        }

        Assert.Equal(held, Lying(fight));
    }

    private static int Lying(HandBuiltFight fight) => fight.State.Pickups.ToArray().Count(p => p.Active);

    private static StaticEntityConfig Food() => HandBuiltFight.Tables.StaticEntities.Values.First(e => e.StaticEntityType == StaticEntityConfig.Type.Food);

    private static FightPickup Lay(HandBuiltFight fight, StaticEntityConfig config, Vector2 at)
    {
        FightPickup pickup = fight.State.Pickups[0];
        pickup.Active = true;
        pickup.Id = 77;
        pickup.Config = config;
        pickup.Position = at;
        pickup.Sector = fight.State.Arena.SectorOf(at);
        pickup.Status = StatusFlags.Idle;
        return pickup;
    }
}
