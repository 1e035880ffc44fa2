/*
 * Drives a local server through real client connections to test joining, starting, playing and
 * leaving a fight. Requests go through login, join and start in that order; the tests then step a
 * hand-moved clock and read the result from the client's events, the lobby's rooms or the stored
 * hero. Options that shape the rooms are set before the client joins. Inputs and events take some
 * service rounds to arrive, so checks on them wait with Until or pump first.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer.Tests;

public sealed class FightTests : ServerTest
{
    [Fact]
    public void AJoinedAndStartedClientGetsUpdatesWithItsCharacterAmongTheBots()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        OperationResponse join = Request(client, RequestOperationCode.JoinFight, Join(), encrypt: true);
        Assert.Equal(0, join.ReturnCode);
        Assert.Equal((short)1, Assert.IsType<short>(join.Parameters[JoinFightNetworkCode.ResponseParam.MapId]));
        Assert.Equal(0, Request(client, RequestOperationCode.StartFight, Start()).ReturnCode);

        Step(client, 10);

        List<EventData> updates = client.Events.Where(e => e.Code == EventOperationCode.FightUpdate).ToList();
        object?[] actors = Assert.IsType<object?[]>(updates.First(u => u.Parameters.ContainsKey(FightInfoActors)).Parameters[FightInfoActors]);
        // The actor list is flat, with ten values for each of the sixteen actors, so its length is
        // 160 and not 16.
        Assert.Equal(16 * 10, actors.Length);
        Dictionary<byte, object?> last = updates[^1].Parameters;
        Assert.IsType<long>(last[Timestamp]);
        // Characters are spread over sectors, and a sector may lack the key, which counts as none.
        // The sum must still reach sixteen.
        int characters = Assert.IsType<object?[]>(last[SectorsInfo]).Cast<Dictionary<byte, object?>>()
            .Sum(s => s.TryGetValue(SectorParam.Characters, out object? c) ? ((object?[])c!).Length : 0);
        Assert.Equal(16, characters);
        Assert.Contains(userId, actors.OfType<int>());
    }

    [Fact]
    public void AJoinWhileInAFightAStartWithoutAJoinAndALeaveTwiceAreEachRefusedAndChangeNothing()
    {
        (GameClient client, _) = LoggedIn("device-a");
        // Before any join, start and leave are refused for different reasons, and neither may open
        // a room.
        Assert.Equal(DefaultNetworkCode.FailReason.ServerLogicError, FailReason(Request(client, RequestOperationCode.StartFight, Start())));
        Assert.Equal(LeaveFightNetworkCode.FailReason.NoSuchPlayerInFight, FailReason(Request(client, RequestOperationCode.LeaveFight, [], encrypt: true)));
        Assert.Empty(Server.Lobby.Rooms);

        Assert.Equal(0, Request(client, RequestOperationCode.JoinFight, Join(), encrypt: true).ReturnCode);
        Assert.Equal(JoinFightNetworkCode.FailReason.PlayerAlreadyInFight, FailReason(Request(client, RequestOperationCode.JoinFight, Join(), encrypt: true)));
        // The refused second join must neither open another room nor count the client twice in the
        // first.
        Assert.Equal(1, Assert.Single(Server.Lobby.Rooms).Simulation.Roster.Clients);

        Assert.Equal(0, Request(client, RequestOperationCode.StartFight, Start()).ReturnCode);
        // The start before was accepted, so this one is refused because the client has already
        // started.
        Assert.Equal(DefaultNetworkCode.FailReason.ServerLogicError, FailReason(Request(client, RequestOperationCode.StartFight, Start())));

        Assert.Equal(0, Request(client, RequestOperationCode.LeaveFight, [], encrypt: true).ReturnCode);
        Assert.Equal(LeaveFightNetworkCode.FailReason.NoSuchPlayerInFight, FailReason(Request(client, RequestOperationCode.LeaveFight, [], encrypt: true)));
    }

    [Fact]
    public void ALoginAsAnotherHeroEndsTheFightOfTheFirstAndStoresItsRound()
    {
        LoggedIn("device-b");
        (GameClient client, int first, FightActor _) = Started("device-a");
        Step(client, 2);
        // The same connection logs in again under the other device, without leaving the fight
        // first. The server has to end that fight itself.
        Assert.Equal(0, Login(client, "device-b").ReturnCode);

        // The round is looked up under the first hero's id, so storing it under the new login's
        // hero would fail here.
        Assert.True(Assert.Single(Server.Store.Rounds(first)).LeftEarly);
        Assert.DoesNotContain(Server.Lobby.Rooms.SelectMany(r => r.Simulation.Actors), a => !a.IsBot);
    }

    /// <summary>
    /// The first four requests are malformed: no slots, an empty list, a pair of ints where shorts
    /// are needed, and a slot without its weapon. The last two are well formed but name a character
    /// or weapon the hero does not own, which gives a different reason.
    /// </summary>
    public static TheoryData<Dictionary<byte, object?>, byte> BadJoins() => new()
    {
        { new() { }, DefaultNetworkCode.FailReason.MissingParamError },
        { new() { [JoinFightNetworkCode.RequestParam.Slots] = new object?[0] }, DefaultNetworkCode.FailReason.MissingParamError },
        { new() { [JoinFightNetworkCode.RequestParam.Slots] = new object?[] { new object?[] { 1, 1 } } }, DefaultNetworkCode.FailReason.MissingParamError },
        { new() { [JoinFightNetworkCode.RequestParam.Slots] = new object?[] { new object?[] { (short)1 } } }, DefaultNetworkCode.FailReason.MissingParamError },
        { Join(character: 2), DefaultNetworkCode.FailReason.ServerLogicError },
        { Join(weapon: 2), DefaultNetworkCode.FailReason.ServerLogicError },
    };

    [Theory]
    [MemberData(nameof(BadJoins))]
    public void AJoinWithoutASlotOfTheHerosOwnIsRefused(Dictionary<byte, object?> request, byte reason)
    {
        (GameClient client, _) = LoggedIn("device-a");
        Assert.Equal(reason, FailReason(Request(client, RequestOperationCode.JoinFight, request, encrypt: true)));
        Assert.Empty(Server.Lobby.Rooms);
    }

    [Fact]
    public void AJoinBeforeTheLoginIsRefused()
    {
        GameClient client = Connect();
        // The connection exists but has no hero yet, so the join fails on the missing actor before
        // its slots matter.
        Assert.Equal(DefaultNetworkCode.FailReason.ActorIsNull, FailReason(Request(client, RequestOperationCode.JoinFight, Join(), encrypt: true)));
    }

    [Fact]
    public void AStartOfAnotherSlotThanTheFirstIsRefused()
    {
        (GameClient client, _) = LoggedIn("device-a");
        Request(client, RequestOperationCode.JoinFight, Join(), encrypt: true);
        // Join sends a single slot, whose index is 0, so index 1 points past it.
        var start = new Dictionary<byte, object?> { [StartFightNetworkCode.RequestParam.ActiveCharacterSlotId] = (byte)1 };
        Assert.Equal(DefaultNetworkCode.FailReason.ServerLogicError, FailReason(Request(client, RequestOperationCode.StartFight, start)));
    }

    /// <summary>
    /// The two ratings sit on either side of the limit: 1000 still counts as a rookie and 1001 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public void APlayerJoinsTheRoomOfTheirRatingsKind(short rating, bool rookie)
    {
        (GameClient first, int userId) = LoggedIn("device-a");
        first.Disconnect();
        // The stored hero is edited only once the server has no peer left, so the next login loads
        // the changed rating.
        Assert.True(Until(() => Server.PeerCount == 0));
        HeroRecord hero = Server.Store.Load(userId)!;
        hero.Rating = rating;
        Server.Store.Save(hero);
        (GameClient client, _) = LoggedIn("device-a");
        Request(client, RequestOperationCode.JoinFight, Join(), encrypt: true);
        Assert.Equal(rookie, Assert.Single(Server.Lobby.Rooms).IsRookie);
    }

    /// <summary>
    /// Each entry breaks one rule: a length one byte off eleven, a move that is not finite or just
    /// beyond 1, an attack outside 0 to 2, two smiles at once, or a value that is not a byte array.
    /// The eleven shorts have the right count but the wrong element type.
    /// </summary>
    public static TheoryData<object?> BadInputs() => new()
    {
        new byte[10],
        new byte[12],
        Input(float.NaN, 0f, 0, 0),
        Input(float.PositiveInfinity, 0f, 0, 0),
        Input(1.0001f, 0f, 0, 0),
        Input(0f, -1.0001f, 0, 0),
        Input(0f, 0f, 3, 0),
        Input(0f, 0f, -1, 0),
        Input(0f, 0f, 0, InputNetworkCode.RequestParam.Flags.ShowSmile1 | InputNetworkCode.RequestParam.Flags.ShowSmile2),
        new short[11],
        "input",
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void AnInputThatIsNotElevenBytesInRangeIsDroppedAndCounted(object? input)
    {
        (GameClient client, _, FightActor actor) = Started("device-a");
        // A valid input goes first and is waited for, so the last check can tell a dropped input,
        // which leaves 1, -1 and 1 standing, from one that was partly applied or reset the
        // fighter.
        client.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(1f, -1f, 1, 0) });
        Assert.True(Until(() => actor.Fighter.Input.MoveX == 1f));

        client.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = input });
        Assert.True(Until(() => Server.Lobby.DroppedInputs == 1));
        Assert.Equal((1f, -1f, (byte)1), (actor.Fighter.Input.MoveX, actor.Fighter.Input.MoveY, actor.Fighter.Input.Attack));
    }

    [Fact]
    public void AnInputWithAKeyBesideTheInputIsDropped()
    {
        (GameClient client, _, FightActor actor) = Started("device-a");
        // The input itself is valid. The additional key alone makes the server drop the whole
        // request, so MoveX stays at 0.
        client.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(1f, 0f, 0, 0), [InputNetworkCode.RequestParam.Aim] = 1f });
        Assert.True(Until(() => Server.Lobby.DroppedInputs == 1));
        Assert.Equal(0f, actor.Fighter.Input.MoveX);
    }

    [Theory]
    [InlineData(DefaultNetworkCode.RequestParam.TemporaryIdentifier, true)]
    [InlineData(1, false)]
    [InlineData(36, false)]
    public void AnInputIsTakenOnlyAsAMapOfTheIdentifierAndTheInput(byte otherKey, bool taken)
    {
        (GameClient client, _, FightActor actor) = Started("device-a");
        client.SendRaw(RequestOperationCode.FightInput, new() { [otherKey] = (byte)9, [InputNetworkCode.RequestParam.Input] = Input(1f, 0f, 0, 0) });
        // This input works as a marker: once its 0.5 shows, the one sent before it has been dealt
        // with. The drop count then tells whether that first one was taken.
        client.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(0.5f, 0f, 0, 0) });

        Assert.True(Until(() => actor.Fighter.Input.MoveX == 0.5f));
        Assert.Equal(taken ? 0 : 1, Server.Lobby.DroppedInputs);
    }

    /// <summary>Stands for the stored hero's name, which a join without a name of its own shows.</summary>
    private const string HerosOwnName = "(the hero's own)";

    /// <summary>
    /// Cleaning removes control and formatting characters and unpaired surrogates, trims spaces and
    /// cuts at sixteen UTF-16 units. A surrogate pair is never split: after fifteen letters it
    /// would end at unit 17, so both halves go, while after two letters it stays. If nothing is
    /// left, the stored hero's name is used.
    /// </summary>
    public static TheoryData<string?, string> GivenNames() => new()
    {
        { "Sixteen chars ok", "Sixteen chars ok" },
        { "Seventeen chars!!", "Seventeen chars!" },
        { new string('n', 100_000), new string('n', 16) },
        { "Ni\u0000ck\n", "Nick" },
        { "\u202Ekcin\u202C", "kcin" },
        { "a\uD800b\uDC00c", "abc" },
        { new string('a', 15) + "\uD83D\uDE00", new string('a', 15) },
        { "ab\uD83D\uDE00", "ab\uD83D\uDE00" },
        { "  Spaced  ", "Spaced" },
        { "\u0000\r\n\u200B", HerosOwnName },
        { "", HerosOwnName },
        { null, HerosOwnName },
    };

    [Theory]
    [MemberData(nameof(GivenNames))]
    public void AJoinsNameReachesTheRosterCutToSixteenWithoutControlOrFormattingCharacters(string? given, string shown)
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        Dictionary<byte, object?> join = Join();
        // Join fills in a name by default. Taking it out lets the null case send no name key,
        // which differs from sending an empty string.
        join.Remove(JoinFightNetworkCode.RequestParam.PlayerName);
        if (given != null)
        {
            join[JoinFightNetworkCode.RequestParam.PlayerName] = given;
        }
        Assert.Equal(0, Request(client, RequestOperationCode.JoinFight, join, encrypt: true).ReturnCode);

        string heroName = Server.Store.Load(userId)!.Name;
        // Without this check, an empty stored name would let the fallback cases pass on an empty
        // roster name.
        Assert.NotEmpty(heroName);
        Assert.Equal(shown == HerosOwnName ? heroName : shown, Server.Lobby.Rooms.SelectMany(r => r.Simulation.Actors).Single(a => a.ActorId == userId).Name);
    }

    [Fact]
    public void AnInputOutsideAFightIsDropped()
    {
        (GameClient client, _) = LoggedIn("device-a");
        client.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(1f, 0f, 0, 0) });
        Assert.True(Until(() => Server.Lobby.DroppedInputs == 1));
    }

    [Fact]
    public void InputsBeyondTheBurstAreDroppedAndFarBeyondItTheClientIsCutOff()
    {
        // The limits are set before the client starts. The test does not move the clock
        // afterwards, so it counts on no tokens coming back between the sends.
        Options.Rooms.InputsPerClient = new Realtime.RateLimit(1, 4);
        Options.Rooms.InputFloodFactor = 2;
        (GameClient client, _, FightActor actor) = Started("device-a");
        for (int i = 0; i < 4; i++)
        {
            // The moves are 0.25, 0.5, 0.75 and 1, so a MoveX of 1 shows that the fourth input got
            // through and the burst is used up.
            client.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(0.25f * (i + 1), 0f, 0, 0) });
        }
        Assert.True(Until(() => actor.Fighter.Input.MoveX == 1f));
        Assert.Equal(0, Server.Lobby.DroppedInputs);

        client.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(0.5f, 0f, 0, 0) });
        Assert.True(Until(() => Server.Lobby.DroppedInputs == 1));
        // The fifth input asked for 0.5. MoveX still being 1 shows that it was dropped and not
        // merely counted.
        Assert.Equal(1f, actor.Fighter.Input.MoveX);
        Assert.True(client.IsConnected);

        // Burst 4 times the flood factor 2: the ninth dropped input cuts the client off.
        for (int i = 0; i < 7; i++)
        {
            client.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(0.5f, 0f, 0, 0) });
        }
        // One drop from before and seven now make eight, which is exactly 4 times 2 and still
        // allowed.
        Assert.True(Until(() => Server.Lobby.DroppedInputs == 8));
        Assert.True(client.IsConnected);
        client.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(0.5f, 0f, 0, 0) });
        Assert.True(Until(() => !client.IsConnected), "the flooding client stayed");
        // The cut-off also takes the client's actor out of the fight, so only bots may remain.
        Assert.DoesNotContain(Server.Lobby.Rooms.SelectMany(r => r.Simulation.Actors), a => !a.IsBot);
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    public void InputTokensNeverRefillPastTheBurst(int sent, int dropped)
    {
        Options.Rooms.InputsPerClient = new Realtime.RateLimit(1, 4);
        (GameClient client, _, FightActor actor) = Started("device-a");
        // Idle long enough to earn the burst several times over.
        Clock.ElapsedMilliseconds += 5_000;
        for (int i = 0; i < sent; i++)
        {
            client.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(0.1f * (i + 1), 0f, 0, 0) });
        }

        // The fourth input carries 0.4, and a fifth would carry 0.5. Tokens saved beyond the burst
        // would let that one through and fail the test. Comparing floats exactly works here
        // because multiplying 0.1f by 4 does not round.
        Assert.True(Until(() => actor.Fighter.Input.MoveX == 0.4f && Server.Lobby.DroppedInputs == dropped));
        // Some more service rounds give a late input or drop the chance to show before the values
        // are checked again.
        Pump.For(5, Service);
        Assert.Equal((0.4f, dropped), (actor.Fighter.Input.MoveX, (int)Server.Lobby.DroppedInputs));
    }

    [Fact]
    public void TheFloodCutOffCountsEachClientsOwnDroppedInputs()
    {
        Options.Rooms.InputsPerClient = new Realtime.RateLimit(1, 4);
        Options.Rooms.InputFloodFactor = 2;
        (GameClient flooding, _, _) = Started("device-a");
        (GameClient other, _, _) = Started("device-b");
        // Its burst, then eight dropped: one short of the cut-off.
        for (int i = 0; i < 4 + 8; i++)
        {
            flooding.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(0.5f, 0f, 0, 0) });
        }
        Assert.True(Until(() => Server.Lobby.DroppedInputs == 8));
        for (int i = 0; i < 4 + 1; i++)
        {
            // Five inputs from the other client are its burst of four and one drop. That makes
            // nine drops on the server, but only eight and one per client, so a shared count would
            // already have cut someone off.
            other.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(0.5f, 0f, 0, 0) });
        }
        Assert.True(Until(() => Server.Lobby.DroppedInputs == 9));
        Pump.For(5, Service);
        Assert.True(other.IsConnected && flooding.IsConnected);

        // This is the flooding client's own ninth drop, which passes its limit of eight. The other
        // client has one drop and must stay connected.
        flooding.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = Input(0.5f, 0f, 0, 0) });
        Assert.True(Until(() => !flooding.IsConnected), "the flooding client stayed");
        Assert.True(other.IsConnected);
    }

    [Fact]
    public void ARoundWhoseStoreFailsLeavesTheHeldHeroAsItWas()
    {
        ExpectLoggedError("could not be stored");
        (int userId, HeroRecord before) = StoredAtRating500("device-a");
        (GameClient client, _, _) = Started("device-a");
        // The trigger makes SQLite abort each insert into the rounds table, so the store fails
        // while the rest of the server keeps working.
        Server.Store.Execute("CREATE TRIGGER no_rounds BEFORE INSERT ON fight_rounds BEGIN SELECT RAISE(ABORT, 'the disk is full'); END");
        // Six seconds of ticks carry the room past the end of its five-second round, but not to
        // the end of a second one.
        Step(client, 6 * RoomSettings.TicksPerSecond);
        Assert.Equal(1, Server.Lobby.Rooms[0].Simulation.RoundsEnded);

        // The leave stores nothing (the client has not deployed since) and answers the hero the server holds.
        Dictionary<int, object?> hero = HeroData(Request(client, RequestOperationCode.LeaveFight, [], encrypt: true));
        // The values come from the leave's answer, which shows the hero held in memory. Had the
        // round's rewards been applied before the failed store, they would differ from the record
        // read earlier.
        Assert.Equal((before.Rating, before.MoneyGold, before.ExpTotal), ((short)hero[PlayerPropertyCodes.Rating]!, (int)hero[PlayerPropertyCodes.MoneyGold]!, (int)hero[PlayerPropertyCodes.ExpTotal]!));
        Assert.Empty(Server.Store.Rounds(userId));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyAClientThatDeployedInARoundHasItStoredAndItsRatingMoved(bool deploys)
    {
        (int userId, HeroRecord before) = StoredAtRating500("device-a");
        (GameClient client, _) = LoggedIn("device-a");
        Assert.Equal(0, Request(client, RequestOperationCode.JoinFight, Join(), encrypt: true).ReturnCode);
        // Both cases join and sit through the same round. Only the start request differs, so any
        // difference in the result comes from deploying.
        if (deploys)
        {
            Assert.Equal(0, Request(client, RequestOperationCode.StartFight, Start()).ReturnCode);
        }

        Step(client, 6 * RoomSettings.TicksPerSecond);
        Assert.Equal(1, Server.Lobby.Rooms[0].Simulation.RoundsEnded);
        Dictionary<int, object?> hero = HeroData(Request(client, RequestOperationCode.LeaveFight, [], encrypt: true));

        Assert.Equal(deploys ? 1 : 0, Server.Store.Rounds(userId).Count);
        // The expected value is inverted: the rating must stay equal when the client did not
        // deploy and must change when it did. The answer and the stored hero are both checked, so
        // that they cannot drift apart.
        Assert.Equal(!deploys, before.Rating == (short)hero[PlayerPropertyCodes.Rating]!);
        Assert.Equal(!deploys, before.Rating == Server.Store.Load(userId)!.Rating);
    }

    [Fact]
    public void ScriptedFaultsDropSpoilAndSilenceTheUpdatesAndKickDuringTheMapLoad()
    {
        (GameClient client, _, _) = Started("device-a");
        Step(client, 4);
        // Both faults are counts that get used up. Set to 1, each spoils a single update out of
        // those the next four steps bring.
        Server.Control.Fights.WronglyTypedElements = 1;
        Server.Control.Fights.MalformedRecords = 1;
        int before = Updates(client).Count;
        Step(client, 4);
        List<EventData> spoilt = Updates(client).Skip(before).ToList();
        // The spoilt timestamp arrives as an int where a long is normal, and the malformed
        // character record is cut to three values.
        Assert.Single(spoilt, u => u.Parameters[Timestamp] is int);
        Assert.Single(spoilt, u => ((object?[])u.Parameters[SectorsInfo]!).Cast<Dictionary<byte, object?>>()
            .Any(s => s.TryGetValue(SectorParam.Characters, out object? c) && ((object?[])c!).Cast<object?[]>().Any(r => r.Length == 3)));

        Server.Control.Fights.Silent = true;
        before = Updates(client).Count;
        Step(client, 10);
        // The fight goes on being stepped while silent, but the client must not receive one more
        // update.
        Assert.Equal(before, Updates(client).Count);
        Server.Control.Fights.Silent = false;

        FightRoom room = Server.Lobby.Rooms[0];
        long notSent = room.Replicator.UpdatesNotSent;
        Server.Control.Fights.DropUpdates = 3;
        Step(client, 6);
        // Six steps leave room for at least three updates. Exactly three may be lost, which shows
        // that the fault ends by itself.
        Assert.Equal(notSent + 3, room.Replicator.UpdatesNotSent);

        (GameClient other, _) = LoggedIn("device-b");
        Server.Control.Fights.KickNextJoin = true;
        // The join is still answered with success. The kick follows as an event, and then the
        // connection closes.
        Assert.Equal(0, Request(other, RequestOperationCode.JoinFight, Join(), encrypt: true).ReturnCode);
        Assert.True(Until(() => !other.IsConnected), "the joining client was not kicked");
        Assert.Contains(other.Events, e => e.Code == EventOperationCode.KickOut);
    }

    [Fact]
    public void DelayedUpdatesArriveLate()
    {
        (GameClient client, _, _) = Started("device-a");
        Step(client, 2);
        Server.Control.Fights.DelayMilliseconds = 500;
        int before = Updates(client).Count;
        // The ticks are made by hand because Step would wait its whole bound for the updates held
        // back. Nine ticks must stay short of the 500 ms delay and the three that follow must
        // reach it, so these counts depend on TickMilliseconds.
        for (int i = 0; i < 9; i++)
        {
            Clock.ElapsedMilliseconds += RoomSettings.TickMilliseconds;
            Pump.For(3, Service);
        }
        Assert.Equal(before, Updates(client).Count);
        Step(client, 3);
        Assert.True(Updates(client).Count > before);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoundStoredAtItsEndOrAtALeaveMovesThePlayersQuestsByWhatTheRoomMeasured(bool leaves)
    {
        Options.Rooms.FillWithBots = false;
        Options.Rooms.RoundSeconds = 5;
        // A hero holding the quests a player alone in its room moves by standing: without striking, and in the top three.
        (GameClient first, int userId) = LoggedIn("device-a");
        first.Disconnect();
        Assert.True(Until(() => Server.PeerCount == 0));
        HeroRecord hero = Server.Store.Load(userId)!;
        // Quests from the login are cleared, so that the two progress events awaited below can
        // only come from quests 8 and 6.
        hero.Quests.Clear();
        hero.Quests[8] = new OwnedQuest(8, 0, 120);
        hero.Quests[6] = new OwnedQuest(6, 0, 60);
        Server.Store.Save(hero);
        (GameClient client, _) = LoggedIn("device-a");
        Assert.Equal(0, Request(client, RequestOperationCode.JoinFight, Join(), encrypt: true).ReturnCode);
        Assert.Equal(0, Request(client, RequestOperationCode.StartFight, Start()).ReturnCode);

        Step(client, 3 * RoomSettings.TicksPerSecond);
        if (leaves)
        {
            Assert.Equal(0, Request(client, RequestOperationCode.LeaveFight, [], encrypt: true).ReturnCode);
        }
        else
        {
            // Two more seconds after the first three bring the room to the end of its five-second
            // round.
            Step(client, 2 * RoomSettings.TicksPerSecond);
        }

        Assert.True(Until(() => client.Events.Count(static e => e.Code == EventOperationCode.QuestProgress) == 2), "no quest progress told");
        // Either way there must be exactly one stored round. Only its LeftEarly flag tells a leave
        // from a finished round.
        RoundResult round = Assert.Single(Server.Store.Rounds(userId));
        Assert.Equal(leaves, round.LeftEarly);
        HeroRecord stored = Server.Store.Load(userId)!;
        // Both from the deploy, a step after the start, to the end or the leave.
        short seconds = stored.Quests[8].Progress;
        // Progress is in whole seconds, and deploying a step late can cost one of them. Three
        // seconds therefore give 2 or 3, and five give 4 or 5.
        Assert.InRange(seconds, leaves ? 2 : 4, leaves ? 3 : 5);
        Assert.Equal(seconds, stored.Quests[6].Progress);
        // The ids are sorted before comparing, so the test does not depend on which quest is told
        // first.
        Assert.Equal([(short)6, (short)8], client.Events.Where(static e => e.Code == EventOperationCode.QuestProgress)
            .Select(static e => Assert.IsType<short>(e.Parameters[CompleteQuestNetworkCode.EventParam.QuestConfigId])).Order());
    }

    /// <summary>
    /// The ids must be boxed as shorts, since a slot holding ints is refused as missing. By default
    /// the slot holds character 1 and weapon 1, which a newly logged-in hero owns.
    /// </summary>
    internal static Dictionary<byte, object?> Join(short character = 1, short weapon = 1) => new()
    {
        [JoinFightNetworkCode.RequestParam.Slots] = new object?[] { new object?[] { character, weapon } },
        [JoinFightNetworkCode.RequestParam.PlayerName] = "Tester",
    };

    /// <summary>
    /// The index refers to the slots sent with the join and has to travel as a byte, hence the
    /// cast.
    /// </summary>
    internal static Dictionary<byte, object?> Start() => new() { [StartFightNetworkCode.RequestParam.ActiveCharacterSlotId] = (byte)0 };

    /// <summary>
    /// Builds the eleven bytes of an input: two floats of four bytes, a two-byte attack and one
    /// byte of flags, with the numbers in little-endian order. Nothing is range-checked, so that
    /// tests can also build inputs the server must refuse.
    /// </summary>
    private static byte[] Input(float x, float y, short attack, byte flags)
    {
        byte[] bytes = new byte[InputNetworkCode.InputLength];
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(InputNetworkCode.MoveXOffset), x);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(InputNetworkCode.MoveYOffset), y);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(InputNetworkCode.AttackOffset), attack);
        bytes[InputNetworkCode.FlagsOffset] = flags;
        return bytes;
    }

    /// <summary>
    /// Updates that carry events or the actor list are left out, since Step compares this count
    /// with the number of updates the rooms have sent.
    /// </summary>
    private static List<EventData> Updates(GameClient client) =>
        client.Events.Where(e => e.Code == EventOperationCode.FightUpdate && !e.Parameters.ContainsKey(FightInfoEvents) && !e.Parameters.ContainsKey(FightInfoActors)).ToList();

    /// <summary>A logged-in client that joined a fight and asked for its character.</summary>
    /// <summary>A hero of rounds of 5 s stored at a rating any place of sixteen changes, its device logged out.</summary>
    private (int UserId, HeroRecord Before) StoredAtRating500(string device)
    {
        // The round length has to be set before a room opens, so callers must use this helper
        // before they join.
        Options.Rooms.RoundSeconds = 5;
        (GameClient first, int userId) = LoggedIn(device);
        first.Disconnect();
        Assert.True(Until(() => Server.PeerCount == 0));
        // The record is changed and saved in place, so the one returned already has the rating of
        // 500 that tests compare against.
        HeroRecord before = Server.Store.Load(userId)!;
        before.Rating = 500;
        Server.Store.Save(before);
        return (userId, before);
    }

    private (GameClient Client, int UserId, FightActor Actor) Started(string device)
    {
        (GameClient client, int userId) = LoggedIn(device);
        Assert.Equal(0, Request(client, RequestOperationCode.JoinFight, Join(), encrypt: true).ReturnCode);
        Assert.Equal(0, Request(client, RequestOperationCode.StartFight, Start()).ReturnCode);
        // The actor is found by the user id across the rooms. Single throws if the player is
        // missing or present twice, so callers can rely on the one they get.
        return (client, userId, Server.Lobby.Rooms.SelectMany(r => r.Simulation.Actors).Single(a => a.ActorId == userId));
    }

    /// <summary>
    /// Steps the rooms <paramref name="ticks"/> times, then services until the client has every update the rooms sent:
    /// one a fault holds back, or one lost, leaves it the whole bound. The client is alone in its room.
    /// </summary>
    private void Step(GameClient client, int ticks)
    {
        for (int i = 0; i < ticks; i++)
        {
            // The clock moves a single tick at a time with service rounds after each, so that the
            // rooms can run one step before the next is due.
            Clock.ElapsedMilliseconds += RoomSettings.TickMilliseconds;
            Pump.For(3, Service);
        }
        // The sum covers all rooms, so updates sent to another client would keep the count out of
        // reach and use up the bound of 200. The outcome is not checked here, which lets tests
        // with held-back updates go on.
        Pump.Until(() => Updates(client).Count >= Server.Lobby.Rooms.Sum(static room => room.Replicator.UpdatesSent), Service, 200);
    }
}
