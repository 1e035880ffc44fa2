/*
 * Calls Matchmaking directly, without a server or connections: RoomFor finds or makes a room for a
 * rating, Join fills its places, Close frees one for a new room, and Rooms shows what is left. The
 * tables are loaded once and shared, while each test makes its own Matchmaking, so room numbers
 * start at 1 again.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class MatchmakingTests
{
    private static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    /// <summary>
    /// The most rating a rookie room takes is inclusive: that rating is still a rookie's, one more
    /// is not, and the two never share a room.
    /// </summary>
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
        // The first room still has a free place, so a second room can only come from the rating.
        Assert.True(first.Simulation.Roster.HasRoomForClient);

        FightRoom second = matchmaking.RoomFor(secondRating)!;

        Assert.Equal(together, second == first);
        Assert.Equal(secondRating <= GameConfig.RookieRoomMaxRating, second.IsRookie);
        Assert.Equal(together ? 1 : 2, matchmaking.Rooms.Count);
    }

    /// <summary>Rooms of one client each: the last one the settings allow is made, the next join finds none, and a closed room's place goes to a new one.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void NoRoomIsMadePastTheMostAndAClosedRoomsPlaceGoesToTheNextMade(int maxRooms)
    {
        // With one client a room, each join fills its room and the next RoomFor has to make
        // another.
        var options = new ServerOptions { Rooms = { ClientsPerRoom = 1, MaxRooms = maxRooms } };
        var matchmaking = new Matchmaking(options, Tables, new NoStore(), new FightFaults());
        var made = new List<FightRoom>();
        for (int i = 1; i <= maxRooms; i++)
        {
            FightRoom room = matchmaking.RoomFor(0)!;
            Assert.Equal(i, room.Number);
            room.Join(new FightActor(i, "P" + i, new SilentFightLink()));
            made.Add(room);
        }

        // At the most rooms neither kind of player gets one: the answer is null, not an exception.
        Assert.Null(matchmaking.RoomFor(0));
        Assert.Null(matchmaking.RoomFor(GameConfig.RookieRoomMaxRating + 1));

        matchmaking.Close(made[0]);
        FightRoom next = matchmaking.RoomFor(GameConfig.RookieRoomMaxRating + 1)!;
        // Numbers are not used again: with three rooms, closing room 1 leaves 2 and 3, and the
        // next made is 4. It need not be of the closed room's kind.
        Assert.Equal((maxRooms + 1, false), (next.Number, next.IsRookie));
        Assert.Equal(made.Skip(1).Append(next), matchmaking.Rooms);
    }

    [Fact]
    public void NoRoomIsMadeOnAMapTheTablesDoNotHave()
    {
        var options = new ServerOptions { Rooms = { MapId = 99 } };
        var matchmaking = new Matchmaking(options, Tables, new NoStore(), new FightFaults());
        // The map is checked when a room is asked for; the constructor above accepts the unknown
        // id.
        Assert.Throws<InvalidOperationException>(() => matchmaking.RoomFor(0));
        Assert.Empty(matchmaking.Rooms);
    }

    /// <summary>
    /// Drops the round results, as no test here plays a round or reads any.
    /// </summary>
    private sealed class NoStore : IFightHost
    {
        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results)
        {
        }
    }
}
