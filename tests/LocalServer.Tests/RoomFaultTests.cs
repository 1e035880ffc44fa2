using System;
using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// A fight room that throws, in its step, its send, its round's end or a leave, is closed and only it: its clients are
/// kicked back to the lobby with their rounds stored once, and the other rooms step on, an update each step.
/// </summary>
public sealed class RoomFaultTests : ServerTest
{
    private const string Fault = "the test's fault";

    public RoomFaultTests()
    {
        ExpectLoggedError("closed after an unexpected fault");
        Options.Rooms.ClientsPerRoom = 1;
        Options.Rooms.RoundSeconds = 5;
    }

    [Theory]
    [InlineData("step")]
    [InlineData("send")]
    [InlineData("round's end")]
    public void ARoomThatThrowsIsClosedAloneItsClientKickedWithItsRoundStoredOnceAndAbleToFightAgain(string where)
    {
        Fighter other = Fighting("device-b");
        // The second room made is stepped first: a fault that stopped the others' steps would show.
        Fighter faulty = Fighting("device-a");
        if (where == "round's end")
        {
            ThrowAtTheRoundsOf(faulty.UserId);
        }
        else
        {
            Steps(40, other.Client);
            FightRoom.Stage stage = where == "step" ? FightRoom.Stage.Step : FightRoom.Stage.Send;
            faulty.Room.BeforeStage = s => Throw(s == stage);
        }

        StepUntil(() => !faulty.Client.IsConnected, other.Client);

        Assert.Contains(faulty.Client.Events, static e => e.Code == EventOperationCode.KickOut);
        Assert.Equal([other.Room], Server.Lobby.Rooms);
        string line = Assert.Single(Log.Of("Error"));
        Assert.Contains("fight room " + faulty.Room.Number + " closed after an unexpected fault, its 1 client(s)", line);
        Assert.Contains(Fault, line);
        // Its disconnect, after the kick, stores nothing again.
        Assert.True(Until(() => Server.PeerCount == 1));
        RoundResult round = Assert.Single(Server.Store.Rounds(faulty.UserId));
        Assert.Equal(where != "round's end", round.LeftEarly);
        // Cut short, the round counts by its place, not as the early leave's last: the fault was the server's.
        Assert.True(!round.LeftEarly || round.Place < round.Players, "the last place shows no penalty");
        Assert.Equal(round.Players + 1 - (2 * round.Place), round.RatingChange);
        Assert.Equal(StartRating + round.RatingChange, Server.Store.Load(faulty.UserId)!.Rating);

        GameClient again = Connect();
        Assert.Equal(0, Login(again, "device-a").ReturnCode);
        Assert.Equal(0, Request(again, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true).ReturnCode);
        Assert.Equal(0, Request(again, RequestOperationCode.StartFight, FightTests.Start()).ReturnCode);
        Steps(3, other.Client, again);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClosedRoomKicksOnlyTheFightsConnectionAndTheHeldHeroIsTheStoredOneWhetherItsRoundWasStoredOrNot(bool storeFails)
    {
        ExpectLoggedError("could not be stored");
        Fighter fighter = Fighting("device-a");
        // The same player in the lobby on another connection keeps its hero held.
        (GameClient lobby, _) = LoggedIn("device-a");
        Steps(20, fighter.Client);
        if (storeFails)
        {
            Server.Store.Execute("CREATE TRIGGER no_rounds BEFORE INSERT ON fight_rounds BEGIN SELECT RAISE(ABORT, 'the disk is full'); END");
        }
        fighter.Room.BeforeStage = static _ => Throw(true);

        StepUntil(() => !fighter.Client.IsConnected);

        Assert.Equal(storeFails ? 0 : 1, Server.Store.Rounds(fighter.UserId).Count);
        HeroRecord stored = Server.Store.Load(fighter.UserId)!;
        // The round moves the rating by an odd number: only a stored one moved it.
        Assert.Equal(storeFails, stored.Rating == StartRating);
        Dictionary<int, object?> held = HeroData(Login(lobby, "device-a"));
        Assert.Equal(
            (stored.Rating, stored.ExpTotal, stored.MoneyGold),
            ((short)held[PlayerPropertyCodes.Rating]!, (int)held[PlayerPropertyCodes.ExpTotal]!, (int)held[PlayerPropertyCodes.MoneyGold]!));
        Assert.True(lobby.IsConnected);
        Assert.DoesNotContain(lobby.Events, static e => e.Code == EventOperationCode.KickOut);
    }

    [Fact]
    public void ATellThatThrowsAfterTheRoundsCommittedLeavesEveryHeldHeroAsStored()
    {
        (GameClient first, int a) = LoggedIn("device-a");
        (GameClient second, int b) = LoggedIn("device-b");
        List<(FightActor, RoundResult, QuestRound)> rounds =
        [
            (new FightActor(a, "A", new ThrowingLink()), Won(a), new QuestRound(a)),
            (new FightActor(b, "B", new SilentFightLink()), Won(b), new QuestRound(b)),
        ];

        Assert.Throws<InvalidOperationException>(() => ((IFightHost)Server.Lobby).StoreRoundResults(rounds));

        foreach ((GameClient client, int userId, string device) in new[] { (first, a, "device-a"), (second, b, "device-b") })
        {
            Assert.Single(Server.Store.Rounds(userId));
            HeroRecord stored = Server.Store.Load(userId)!;
            Dictionary<int, object?> held = HeroData(Login(client, device));
            Assert.Equal((stored.Rating, stored.ExpTotal), ((short)held[PlayerPropertyCodes.Rating]!, (int)held[PlayerPropertyCodes.ExpTotal]!));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALeaveThatThrowsClosesItsRoomAloneAndEachOfItsRoundsIsStoredOnceThoughTheCloseThrowsToo(bool byRequest)
    {
        Options.Rooms.ClientsPerRoom = 2;
        Fighter leaving = Fighting("device-a");
        Fighter staying = Fighting("device-b");
        Fighter other = Fighting("device-c");
        Assert.Same(leaving.Room, staying.Room);
        Steps(20, other.Client);
        // At the leave, and again at the close.
        ThrowAtTheRoundsOf(leaving.UserId, staying.UserId);

        if (byRequest)
        {
            OperationResponse left = Request(leaving.Client, RequestOperationCode.LeaveFight, [], encrypt: true);
            Assert.Equal(0, left.ReturnCode);
            Assert.Equal(Server.Store.Load(leaving.UserId)!.Rating, (short)HeroData(left)[PlayerPropertyCodes.Rating]!);
        }
        else
        {
            leaving.Client.Disconnect();
        }
        StepUntil(() => !staying.Client.IsConnected, other.Client);

        Assert.Contains(staying.Client.Events, static e => e.Code == EventOperationCode.KickOut);
        Assert.Equal([other.Room], Server.Lobby.Rooms);
        string line = Assert.Single(Log.Of("Error"));
        Assert.Contains("fight room " + leaving.Room.Number + " closed after an unexpected fault, its 1 client(s)", line);
        Assert.EndsWith(": InvalidOperationException: " + Fault + "; storing its rounds failed too: InvalidOperationException: " + Fault, line);
        Assert.True(Assert.Single(Server.Store.Rounds(leaving.UserId)).LeftEarly);
        Assert.True(Assert.Single(Server.Store.Rounds(staying.UserId)).LeftEarly);
    }

    private const short StartRating = 500;

    private static void Throw(bool now)
    {
        if (now)
        {
            throw new InvalidOperationException(Fault);
        }
    }

    private static RoundResult Won(int userId) => new(userId, 1, 16, 1, 0, 100, 0, 0, 10, 100, 15, 10, 0, 0, new int[8], false);

    /// <summary>The rounds' callback throws, once the rounds of any of <paramref name="players"/> are stored.</summary>
    private void ThrowAtTheRoundsOf(params int[] players) =>
        Server.RoundEnded += results => Throw(results.Any(r => players.Contains(r.UserId)));

    /// <summary>A player of <see cref="StartRating"/>, logged in, joined and deployed; with one client a room, in a room of its own.</summary>
    private Fighter Fighting(string device)
    {
        int peers = Server.PeerCount;
        (GameClient first, int userId) = LoggedIn(device);
        first.Disconnect();
        Assert.True(Until(() => Server.PeerCount == peers));
        HeroRecord hero = Server.Store.Load(userId)!;
        hero.Rating = StartRating;
        Server.Store.Save(hero);

        (GameClient client, _) = LoggedIn(device);
        Assert.Equal(0, Request(client, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true).ReturnCode);
        Assert.Equal(0, Request(client, RequestOperationCode.StartFight, FightTests.Start()).ReturnCode);
        return new Fighter(client, userId, Server.Lobby.Rooms.Single(r => r.Simulation.Actors.Any(a => a.ActorId == userId)));
    }

    private void Steps(int count, params GameClient[] watched)
    {
        for (int i = 0; i < count; i++)
        {
            Step(watched);
        }
    }

    /// <summary>Steps until <paramref name="done"/>, at most ten seconds of the rooms' time.</summary>
    private void StepUntil(Func<bool> done, params GameClient[] watched)
    {
        for (int i = 0; i < 10 * RoomSettings.TicksPerSecond && !done(); i++)
        {
            Step(watched);
        }
        Assert.True(done(), "not done within ten seconds of steps");
    }

    /// <summary>One step of the rooms; each of <paramref name="watched"/> gets exactly one update of it.</summary>
    private void Step(GameClient[] watched)
    {
        int[] before = watched.Select(Updates).ToArray();
        Clock.ElapsedMilliseconds += RoomSettings.TickMilliseconds;
        bool arrived = Until(() => watched.Select(Updates).Zip(before, static (now, was) => now > was).All(static more => more));
        Pump.For(3, Service);
        Assert.True(arrived, "a client of a room that did not fail got no update of the step");
        Assert.Equal(before.Select(static n => n + 1), watched.Select(Updates));
    }

    /// <summary>The unreliable updates: not the roster, nor the hero after a round.</summary>
    private static int Updates(GameClient client) => client.Events.Count(static e => e.Code == EventOperationCode.FightUpdate
        && !e.Parameters.ContainsKey(FightInfoEvents) && !e.Parameters.ContainsKey(FightInfoActors) && !e.Parameters.ContainsKey(DefaultNetworkCode.ResponseParam.HeroData));

    private sealed record Fighter(GameClient Client, int UserId, FightRoom Room);

    /// <summary>A client's link whose hero message throws, as a send that failed after the rounds were stored.</summary>
    private sealed class ThrowingLink : IFightLink
    {
        public int MaxUpdateBody => 1018;

        public bool SendUpdate(ReadOnlySpan<byte> body) => true;

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => default;

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data) => Throw(true);

        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => DeliveryState.Delivered;
    }
}
