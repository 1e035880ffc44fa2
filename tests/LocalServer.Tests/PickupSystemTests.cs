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

    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    [InlineData(-1, -1)]
    [InlineData(1, -1)]
    public void ACharacterTakesFoodInTheSectorNextToItsOwn(int towardsX, int towardsY)
    {
        var fight = new HandBuiltFight();
        FightArena arena = fight.State.Arena;
        FightCharacter c = fight.Put(Vector2.Zero);
        StaticEntityConfig food = Food();
        // A corner of the sector grid near the character, with the character on one side of it and the food on the other.
        var corner = new Vector2(MathF.Ceiling(c.Position.X / arena.SectorSize.X) * arena.SectorSize.X, MathF.Ceiling(c.Position.Y / arena.SectorSize.Y) * arena.SectorSize.Y);
        Vector2 towards = Vector2.Normalize(new Vector2(towardsX, towardsY)) * (0.4f * (FightRules.Radius(c) + FightRules.Extent(food)));
        c.Position = corner - towards;
        FightPickup pickup = Lay(fight, food, corner + towards);
        Assert.NotEqual(arena.SectorOf(c.Position), pickup.Sector);

        fight.Pickups.Step();

        Assert.Equal((StatusFlags.TakenByCharacter, c.Id), (pickup.Status, pickup.InteractingCharacter));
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
