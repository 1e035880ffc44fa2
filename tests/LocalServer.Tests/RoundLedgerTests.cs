/*
 * Tests that a client's round reaches the store once, whether the round's end or a leave brings it
 * first. Two theories call RoundLedger directly, with null results and a host that counts or
 * fails. The others play rounds in a real FightRoom, where Deployed brings a client in, Tick moves
 * the room on and a recording host keeps what was stored. LeftEarly on a stored result tells which
 * of the two ways it came.
 */
using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class RoundLedgerTests
{
    private const int UserId = 1;

    /// <summary>
    /// Static, so the tables are loaded once for the class and all its rooms read the same ones.
    /// </summary>
    private static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    public void AClientsRoundIsStoredOnceWhicheverWayItComesAgain(int secondRound, int stores)
    {
        var host = new CountingHost();
        var ledger = new RoundLedger(host);
        var actor = new FightActor(1, "Tester", null);
        // The ledger goes by the actor and the round; what the result holds is the store's.
        (FightActor, RoundResult, QuestRound) result = (actor, null!, new QuestRound(1));

        // The list is the way of a round's end, the single result below that of a leave. The same
        // actor with round 4 twice gives one store; with round 5 the second time it gives two.
        ledger.Store([result], 4);
        ledger.Store(result, secondRound);

        Assert.Equal(stores, host.Stored);
        // A round stored already does not reach the store at all.
        Assert.Equal(stores, host.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALeaveInTheStepTheRoundEndsStoresTheRoundOnceByWhicheverCameFirst(bool leavesBeforeTheStep)
    {
        var host = new RecordingHost();
        FightRoom room = Room(host);
        FightActor client = Deployed(room);
        // Runs until at most one tick of the round is left, so that the next Tick is the one that
        // ends it.
        while (room.Simulation.Round.SecondsLeft > 1.0 / RoomSettings.TicksPerSecond)
        {
            Tick(room);
        }
        // Makes sure that the loop has not run past the end, which would put the leave in the
        // wrong round.
        Assert.Equal(0, room.Simulation.RoundsEnded);

        // A leave before the last step is stored as early, and the round's end must then skip it.
        // After that step the round is stored already, and the leave must add nothing.
        if (leavesBeforeTheStep)
        {
            room.Leave(client);
            Tick(room);
        }
        else
        {
            Tick(room);
            room.Leave(client);
        }
        // One more step gives a wrong second store the chance to show.
        Tick(room);

        Assert.Equal(1, room.Simulation.RoundsEnded);
        RoundResult stored = Assert.Single(host.Stored);
        Assert.Equal((UserId, leavesBeforeTheStep), (stored.UserId, stored.LeftEarly));
    }

    [Fact]
    public void AClientThatLeftAndJoinedAgainWithinARoundHasThatRoundStoredOnceAsItsLeaveAndTheNextAgain()
    {
        var host = new RecordingHost();
        FightRoom room = Room(host);
        FightActor first = Deployed(room);
        Tick(room);
        room.Leave(first);
        // This is a new actor object with the same id. It is deployed in the same round and would
        // get a result at its end, so the ledger has to know it by id and not by reference.
        FightActor again = Deployed(room);

        while (room.Simulation.RoundsEnded == 0)
        {
            Tick(room);
        }

        RoundResult stored = Assert.Single(host.Stored);
        Assert.True(stored.LeftEarly);
        // The round's end took its character. Without a new start it would not play the second
        // round, and there would be nothing to store.
        Assert.Null(room.Simulation.Roster.RequestStart(again));
        while (room.Simulation.RoundsEnded == 1)
        {
            Tick(room);
        }
        Assert.Equal([true, false], host.Stored.Select(r => r.LeftEarly));
    }

    private static FightRoom Room(IFightHost host)
    {
        // Five seconds is the shortest round the settings allow, which keeps the loops short.
        // Without bots the client is alone in the room.
        var settings = new RoomSettings { RoundSeconds = 5, FillWithBots = false };
        MapConfig map = Tables.Maps[settings.MapId];
        return new FightRoom(1, true, settings, new FightArena(map, Tables.Layouts[map.SceneName]), Tables, host, new FightFaults(), 9);
    }

    private static FightActor Deployed(FightRoom room)
    {
        var actor = new FightActor(UserId, "Tester", new SilentFightLink());
        actor.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
        room.Join(actor);
        Assert.Null(room.Simulation.Roster.RequestStart(actor));
        // The granted request is carried out only by a step, so the character exists after this
        // tick.
        Tick(room);
        Assert.NotNull(actor.Fighter.Character);
        return actor;
    }

    /// <summary>Whether the failed store was of the round's end or of a leave, and the round the next store comes from.</summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 4)]
    public void AStoreThatFailedIsNotSentAgainWithTheNext(bool roundsEnd, int nextRound)
    {
        var host = new FailingOnceHost();
        var ledger = new RoundLedger(host);
        (FightActor, RoundResult, QuestRound) failed = (new FightActor(1, "First", null), null!, new QuestRound(1));
        (FightActor, RoundResult, QuestRound) next = (new FightActor(2, "Second", null), null!, new QuestRound(2));
        // The store's failure has to reach the caller; the ledger may not swallow it.
        Assert.Throws<System.InvalidOperationException>(() =>
        {
            if (roundsEnd)
            {
                ledger.Store([failed], 4);
            }
            else
            {
                ledger.Store(failed, 4);
            }
        });

        if (roundsEnd)
        {
            ledger.Store([next], nextRound);
        }
        else
        {
            ledger.Store(next, nextRound);
        }

        // If the ledger kept the failed entry in a list it reuses, the host would get 1 and 2
        // here.
        Assert.Equal([2], host.Stored);
    }

    /// <summary>
    /// The time handed over grows by one tick's length with each step done, so calls in a row move
    /// the room on evenly.
    /// </summary>
    private static void Tick(FightRoom room) => room.Tick(1_000 + (room.Simulation.TickCount * RoomSettings.TickMilliseconds));

    private sealed class CountingHost : IFightHost
    {
        public int Stored { get; private set; }

        /// <summary>
        /// Counted apart from the results, because a call with an empty list would leave Stored as
        /// it was.
        /// </summary>
        public int Calls { get; private set; }

        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results)
        {
            Stored += results.Count;
            Calls++;
        }
    }

    private sealed class FailingOnceHost : IFightHost
    {
        private bool _failed;

        public List<int> Stored { get; } = [];

        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results)
        {
            if (!_failed)
            {
                _failed = true;
                // Thrown before anything is added, so the failed result never shows in Stored.
                throw new System.InvalidOperationException("the store is down");
            }
            Stored.AddRange(results.Select(r => r.Actor.ActorId));
        }
    }

    private sealed class RecordingHost : IFightHost
    {
        public List<RoundResult> Stored { get; } = [];

        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results) => Stored.AddRange(results.Select(r => r.Result));
    }
}
