using System;
using System.Linq;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The coins a client's character takes in a round, as its hero's stored money after the round.</summary>
public sealed class TakenCoinsTests : ServerTest
{
    private const short GoldCoin = 3;
    private const short SilverCoin = 4;

    [Fact]
    public void TheCoinsTakenInARoundAreAddedToTheHerosStoredGoldAndSilverAtItsEnd()
    {
        Options.Rooms.FillWithBots = false;
        Options.Rooms.Pickups = 0;
        Options.Rooms.RoundSeconds = RoomSettings.MinRoundSeconds;
        (GameClient client, int userId) = LoggedIn("device-a");
        HeroRecord before = Server.Store.Load(userId)!;
        Assert.Equal(0, Request(client, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true).ReturnCode);
        Assert.Equal(0, Request(client, RequestOperationCode.StartFight, FightTests.Start()).ReturnCode);
        FightRoom room = Assert.Single(Server.Lobby.Rooms);
        FightActor actor = room.Simulation.Actors.Single(a => a.ActorId == userId);
        Assert.True(StepUntil(() => actor.Fighter.Character != null), "no deploy");

        // Two gold coins and a silver one where the character stands: different counts, so neither passes for the other.
        Vector2 at = actor.Fighter.Character!.Position;
        short[] coins = [GoldCoin, GoldCoin, SilverCoin];
        for (int i = 0; i < coins.Length; i++)
        {
            PickupSystemTests.Lay(room.Simulation.Pickups[i], (short)(900 + i), HandBuiltFight.Tables.StaticEntities[coins[i]], at, room.Simulation.Arena);
        }
        Assert.True(StepUntil(() => room.Simulation.RoundsEnded == 1), "no round end");

        HeroRecord after = Server.Store.Load(userId)!;
        Assert.Equal((before.MoneyGold + (2 * FightRules.CoinValue), before.MoneySilver + FightRules.CoinValue), (after.MoneyGold, after.MoneySilver));
    }

    /// <summary>Steps the rooms a tick at a time on the stepped clock, a round's ticks and a few more at most.</summary>
    private bool StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < (RoomSettings.MinRoundSeconds + 1) * RoomSettings.TicksPerSecond; i++)
        {
            if (condition())
            {
                return true;
            }
            Clock.ElapsedMilliseconds += RoomSettings.TickMilliseconds;
            Server.Service();
        }
        return condition();
    }
}
