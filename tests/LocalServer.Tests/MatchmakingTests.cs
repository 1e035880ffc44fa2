using System.Collections.Generic;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class MatchmakingTests
{
    private static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    [Theory]
    [InlineData(GameConfig.RookieRoomMaxRating, GameConfig.RookieRoomMaxRating, true)]
    [InlineData(GameConfig.RookieRoomMaxRating, GameConfig.RookieRoomMaxRating + 1, false)]
    [InlineData(GameConfig.RookieRoomMaxRating + 1, GameConfig.RookieRoomMaxRating, false)]
    [InlineData(GameConfig.RookieRoomMaxRating + 1, 3000, true)]
    [InlineData(0, GameConfig.RookieRoomMaxRating, true)]
    public void APlayerJoinsARoomOfItsRatingsKindOnlyEvenWhenAnotherHasAFreePlace(short firstRating, short secondRating, bool together)
    {
        var matchmaking = new Matchmaking(new ServerOptions(), Tables, new NoStore(), new FightFaults());
        FightRoom first = matchmaking.RoomFor(firstRating)!;
        var player = new FightActor(1, "First", new SilentFightLink());
        player.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, firstRating);
        first.Join(player);
        Assert.True(first.Simulation.Roster.HasRoomForClient);

        FightRoom second = matchmaking.RoomFor(secondRating)!;

        Assert.Equal(together, second == first);
        Assert.Equal(secondRating <= GameConfig.RookieRoomMaxRating, second.IsRookie);
        Assert.Equal(together ? 1 : 2, matchmaking.Rooms.Count);
    }

    private sealed class NoStore : IFightHost
    {
        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results)
        {
        }
    }
}
