using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Realtime.Wire;
using Xunit;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// What a client is told of its room over a connection that holds its reliable messages back or loses datagrams:
/// the client's own roster must be able to place every record it gets, and its world must be the server's.
/// </summary>
public sealed class FightReplicationTests
{
    private const int UserId = 1;

    private static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    public static TheoryData<int, int> Conditions() => new()
    {
        { 500, 0 },
        { 0, 20 },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void OverAConnectionThatDelaysOrLosesTheClientPlacesEveryRecordAndItsWorldIsTheServers(int reliableDelay, int lossPercent)
    {
        var client = new SimulatedFightClient(reliableDelay, lossPercent, seed: 3);
        var settings = new RoomSettings { RoundSeconds = 10 };
        MapConfig map = Tables.Maps[settings.MapId];
        var room = new FightRoom(1, true, settings, new FightArena(map, Tables.Layouts[map.SceneName]), Tables, new NoStore(), new FightFaults(), 5);
        var human = new FightActor(UserId, "Tester", client);
        human.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
        room.Join(human);
        room.Simulation.Roster.FillWithBots();

        // Two rounds and a little: deaths, respawns, bodies removed, a round's end and the next round's deploys.
        int deploys = 0;
        for (int tick = 0; tick < 22 * RoomSettings.TicksPerSecond; tick++)
        {
            if (human.Fighter.Character == null && !human.Fighter.StartRequested && room.Simulation.Roster.RequestStart(human) == null)
            {
                deploys++;
            }
            human.Fighter.Apply(new FightInput { MoveX = 0.3f, Attack = InputNetworkCode.RequestParam.Attack.Right });
            Step(room, client);
        }
        Assert.Equal(2, room.Simulation.RoundsEnded);
        Assert.True(deploys > 2, "the client did not die and deploy again");
        Assert.True(client.UpdatesReceived > 300, client.UpdatesReceived + " updates arrived");

        // Right after an update arrived the client's world is the room as that step left it.
        for (int i = 0; i < 100 && !Step(room, client); i++)
        {
        }
        Assert.Empty(client.Errors);
        foreach (FightCharacter c in room.Simulation.Characters)
        {
            if (c.Removed)
            {
                continue;
            }
            // A character deployed in the last second may not have reached the client's roster yet.
            if (room.Simulation.TickCount - c.SpawnTick >= RoomSettings.TicksPerSecond)
            {
                Assert.True(client.World.ContainsKey(c.Id), "the client's world lacks character " + c.Id);
            }
            if (client.World.TryGetValue(c.Id, out (Vector2 Position, long Update) seen))
            {
                Assert.True(Vector2.Distance(seen.Position, c.Position) <= FightRules.Radius(c), $"{c.Id} dead {c.Dead} spawn {c.SpawnTick} now {room.Simulation.TickCount} filled {room.Replicator.UpdatesFilled} known {room.Replicator.ViewOf(human)!.Knows(c)} seen {seen.Update} updates {client.UpdatesReceived}");
            }
        }
        Assert.All(client.World.Keys, id => Assert.NotNull(room.Simulation.CharacterOf(id)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(16)]
    [InlineData(32)]
    public void EveryClientOfARoomGetsAnUpdateEveryStepWithinOneDatagramAndHearsOfEveryCharacterItKnowsInTime(int size)
    {
        var settings = new RoomSettings { Size = size, ClientsPerRoom = size, RoundSeconds = 5, FillWithBots = false };
        MapConfig map = Tables.Maps[settings.MapId];
        var room = new FightRoom(1, true, settings, new FightArena(map, Tables.Layouts[map.SceneName]), Tables, new NoStore(), new FightFaults(), 9);
        var clients = new FightActor[size];
        var links = new CountingLink[size];
        for (int i = 0; i < size; i++)
        {
            links[i] = new CountingLink();
            clients[i] = new FightActor(UserId + i, "Player " + i, links[i]);
            clients[i].Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
            room.Join(clients[i]);
        }
        Random random = Seeded.Random(size);
        int steps = 7 * RoomSettings.TicksPerSecond;
        for (int step = 1; step <= steps; step++)
        {
            foreach (FightActor client in clients)
            {
                room.Simulation.Roster.RequestStart(client);
                // Swings and throws in the map's middle, where the fight is densest.
                var input = new FightInput
                {
                    MoveX = (float)((random.NextDouble() * 2) - 1),
                    MoveY = (float)((random.NextDouble() * 2) - 1),
                    Attack = (byte)random.Next(3),
                    Flags = (byte)(random.Next(4) == 0 ? FightInput.AbilityFlags : 0),
                };
                client.Fighter.Apply(input);
                if (client.Fighter.Character is { } c && step % 20 == 1)
                {
                    c.Position = room.Simulation.Arena.Size / 2f + new Vector2(random.Next(-400, 400), random.Next(-400, 400));
                }
            }
            foreach (CountingLink link in links)
            {
                link.AcknowledgedThrough = link.Sent;
            }
            room.Tick(step * RoomSettings.TickMilliseconds);
            for (int i = 0; i < size; i++)
            {
                FightClientView view = room.Replicator.ViewOf(clients[i])!;
                foreach (FightCharacter c in room.Simulation.Characters)
                {
                    // Known since before the last few updates: the client's world still holds it.
                    if (view.Knows(c) && links[i].KnownSince.TryGetValue(c.Id, out int since) && links[i].Updates - since >= GameObjectFactory.MaxUpdateDelta)
                    {
                        Assert.True(links[i].Updates - (links[i].LastSeen.TryGetValue(c.Id, out int seen) ? seen : 0) < GameObjectFactory.MaxUpdateDelta, $"client {i} heard nothing of character {c.Id} in {GameObjectFactory.MaxUpdateDelta} updates");
                    }
                    if (view.Knows(c))
                    {
                        links[i].KnownSince.TryAdd(c.Id, links[i].Updates);
                    }
                }
            }
        }

        Assert.Equal(1, room.Simulation.RoundsEnded);
        Assert.Equal(0, room.Replicator.UpdatesNotSent);
        Assert.InRange(room.Replicator.LargestUpdate, 1, links[0].MaxUpdateBody);
        // A lone client's updates have room for all there is; a crowded room's are filled at times.
        Assert.InRange(room.Replicator.UpdatesFilled, size == 1 ? 0 : 1, size == 1 ? 0 : steps * size);
        // Each client from the step of its first deploy on: 20 a second.
        Assert.All(links, link => Assert.Equal(steps, link.Updates));
    }

    [Fact]
    public void AClientThatDeploysAgainAfterARoundsEndIsShownTheNewRoundsChartAndStatistics()
    {
        var link = new RecordingLink(DatagramBody);
        (FightRoom room, FightActor human) = Alone(link, roundSeconds: 2);
        room.Simulation.Roster.RequestStart(human);
        var shown = new List<(int[] Statistics, int[] Chart, int[] Live, int LivePoints)>();
        void Play(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                link.Acknowledge();
                room.Tick(room.Simulation.TickCount * RoomSettings.TickMilliseconds);
                if (link.Last is { } update && update.Parameters.ContainsKey(RoundStatistics))
                {
                    int[] live = new int[FightUpdateNetworkCode.RoundStatisticsLength];
                    human.Round.WriteStatistics(live);
                    shown.Add(((int[])update.Parameters[RoundStatistics]!, (int[])update.Parameters[TopChartInfo]!, live, human.Round.Points));
                }
            }
        }
        Play(RoomSettings.TicksPerSecond);
        human.Round.Food += 3;
        for (int i = 0; i < 10 * RoomSettings.TicksPerSecond && room.Simulation.RoundsEnded == 0; i++)
        {
            Play(1);
        }
        Assert.Equal(1, room.Simulation.RoundsEnded);
        int[] ended = human.Round.EndedStatistics.ToArray();
        Assert.True(human.Round.EndedPoints >= 30 && ended[5] >= 1, "the ended round has nothing to tell apart");

        // Until it deploys again the client sees how the round ended.
        shown.Clear();
        Play(2 * FightReplicator.SlowEvery);
        Assert.NotEmpty(shown);
        Assert.All(shown, s => Assert.Equal(ended, s.Statistics));
        Assert.All(shown, s => Assert.Equal(human.Round.EndedPoints, s.Chart[OwnPoints]));

        Assert.Null(room.Simulation.Roster.RequestStart(human));
        Play(1);
        shown.Clear();
        Play(2 * FightReplicator.SlowEvery);
        Assert.NotEmpty(shown);
        Assert.All(shown, s => Assert.Equal(s.Live, s.Statistics));
        Assert.All(shown, s => Assert.Equal(s.LivePoints, s.Chart[OwnPoints]));
        Assert.All(shown, s => Assert.NotEqual(ended, s.Statistics));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClientOffTheMapsDiagonalGetsThePickupsAroundItsOwnSectorAndOfNoOtherRow(bool fits)
    {
        var link = new RecordingLink(fits ? 65_000 : DatagramBody);
        (FightRoom room, FightActor human) = Alone(link, roundSeconds: 60);
        room.Simulation.Roster.RequestStart(human);
        FightArena arena = room.Simulation.Arena;
        int cx = 1, cy = arena.SectorsY - 2;
        var at = new Vector2((cx + 0.5f) * arena.SectorSize.X, (cy + 0.5f) * arena.SectorSize.Y);
        var carried = new Dictionary<short, (short Sector, Vector2 Position)>();
        for (int step = 0; step < 3 * FightReplicator.SlowEvery; step++)
        {
            if (human.Fighter.Character is { } c)
            {
                c.Position = at;
            }
            link.Acknowledge();
            room.Tick(room.Simulation.TickCount * RoomSettings.TickMilliseconds);
            if (step >= FightReplicator.SlowEvery)
            {
                foreach ((short sector, object?[] record) in Records(link.Last!, SectorParam.StaticEntities))
                {
                    carried[(short)record[SectorParam.StaticEntityParam.StaticEntityId]!] = (sector, new Vector2((float)record[SectorParam.StaticEntityParam.PositionX]!, (float)record[SectorParam.StaticEntityParam.PositionY]!));
                }
            }
        }
        Assert.Equal(at, human.Fighter.Character!.Position);

        bool InView(Vector2 p) =>
            Math.Abs((int)(p.X / arena.SectorSize.X) - cx) <= FightReplicator.ViewSectors && Math.Abs((int)(p.Y / arena.SectorSize.Y) - cy) <= FightReplicator.ViewSectors;
        Assert.NotEmpty(carried);
        Assert.All(carried.Values, p => Assert.True(InView(p.Position), $"a pickup at {p.Position} is off the view"));
        // Each in the sector map of its own column and row, numbered column by column.
        Assert.All(carried.Values, p => Assert.Equal((int)(p.Position.X / arena.SectorSize.X) * arena.SectorsY + (int)(p.Position.Y / arena.SectorSize.Y), p.Sector));
        if (fits)
        {
            short[] inView = room.Simulation.Pickups.ToArray().Where(p => p.Active && InView(p.Position)).Select(p => p.Id).Order().ToArray();
            Assert.Equal(inView, carried.Keys.Order());
        }
    }

    [Fact]
    public void ABodyIsRemovedOnlyAfterTheUpdatesThatCarryItsRemovalInTheUpdatesJustBefore()
    {
        var link = new RecordingLink(65_000);
        (FightRoom room, FightActor human) = WithClient(link, new RoomSettings { RoundSeconds = 60 }, seed: 4);
        room.Simulation.Roster.FillWithBots();
        var removing = new Dictionary<short, int>();
        var removed = new HashSet<short>();
        for (int step = 0; step < 25 * RoomSettings.TicksPerSecond; step++)
        {
            if (human.Fighter.Character == null && !human.Fighter.StartRequested)
            {
                room.Simulation.Roster.RequestStart(human);
            }
            link.Acknowledge();
            int roster = link.Roster.Count;
            int updates = link.Updates.Count;
            room.Tick(room.Simulation.TickCount * RoomSettings.TickMilliseconds);
            // The roster goes before the step's updates.
            foreach (short id in link.Roster.Skip(roster).SelectMany(RemovedIn))
            {
                Assert.True(removing.GetValueOrDefault(id) >= RosterSystem.RemoveUpdates, $"character {id} was removed after {removing.GetValueOrDefault(id)} updates that carried its removal");
                removed.Add(id);
            }
            foreach (EventData update in link.Updates.Skip(updates))
            {
                var carried = Records(update, SectorParam.Characters).Select(r => r.Record).ToList();
                Assert.DoesNotContain(carried, r => removed.Contains((short)r[SectorParam.CharacterParam.Id]!));
                // Those that carry the removal follow one another, one each update.
                foreach (short id in removing.Keys.ToArray())
                {
                    removing[id] = carried.Any(r => (short)r[SectorParam.CharacterParam.Id]! == id) ? removing[id] : 0;
                }
                foreach (object?[] r in carried.Where(r => ((int)r[SectorParam.CharacterParam.Status]! & SectorParam.CharacterParam.StatusFlags.NeedRemoveBody) != 0))
                {
                    short id = (short)r[SectorParam.CharacterParam.Id]!;
                    removing[id] = removing.GetValueOrDefault(id) + 1;
                }
            }
        }
        Assert.Equal(0, room.Simulation.RoundsEnded);
        Assert.True(removed.Count >= 2, removed.Count + " bodies were removed");
    }

    /// <summary>
    /// A client hears nothing of the roster before its deploy, then the whole roster with it, then each step's roster
    /// events in one message, and no message in a step without any; its updates start with its deploy.
    /// </summary>
    [Fact]
    public void AClientHearsTheWholeRosterOnItsDeployThenEachStepsEventsAndNothingInAStepWithout()
    {
        var first = new RecordingLink(65_000);
        var second = new RecordingLink(65_000);
        (FightRoom room, FightActor early) = Alone(first, roundSeconds: 60);
        room.Simulation.Roster.RequestStart(early);
        void Play(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                first.Acknowledge();
                second.Acknowledge();
                room.Tick(room.Simulation.TickCount * RoomSettings.TickMilliseconds);
            }
        }
        Play(3);
        var late = new FightActor(UserId + 1, "Late", second);
        late.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
        room.Join(late);
        Play(3);
        Assert.Empty(second.Roster);
        Assert.Empty(second.Updates);
        room.Simulation.Roster.RequestStart(late);
        Play(3);
        room.Leave(late);
        Play(1);

        static int[] ActorsIn(EventData whole)
        {
            object?[] actors = (object?[])whole.Parameters[FightInfoActors]!;
            const int stride = FightInfoParam.ActorParam.ParamsAmount + FightInfoParam.SlotParam.ParamsAmount;
            return Enumerable.Range(0, actors.Length / stride).Select(a => (int)actors[a * stride]!).ToArray();
        }
        static byte[] EventsIn(EventData message) => [(byte)((object?[])message.Parameters[FightInfoEvents]!)[0]!];
        Assert.Equal(4, first.Roster.Count);
        Assert.Equal([UserId], ActorsIn(first.Roster[0]));
        Assert.Equal([FightInfoParam.EventType.PlayerJoinedGame], EventsIn(first.Roster[1]));
        Assert.Equal([FightInfoParam.EventType.CharacterSpawned], EventsIn(first.Roster[2]));
        // Its leave names it last, after its character's removal.
        Assert.Equal([FightInfoParam.EventType.PlayerLeftGame, UserId + 1], ((object?[])first.Roster[3].Parameters[FightInfoEvents]!)[^2..]);
        Assert.Equal([UserId, UserId + 1], ActorsIn(second.Roster.Single()));
        Assert.Equal(3, second.Updates.Count);
        Assert.Equal(10, first.Updates.Count);
        // The client reads a roster message as an update without sectors.
        Assert.All(first.Roster.Concat(second.Roster), m => Assert.Empty((object?[])m.Parameters[SectorsInfo]!));
    }

    /// <summary>An attacker's update of a step names the characters its swing hit in it with the damage; its victim's names none.</summary>
    [Fact]
    public void AnAttackersUpdateCarriesItsHitsAndItsVictimsDoesNot()
    {
        var attacking = new RecordingLink(65_000);
        var hit = new RecordingLink(65_000);
        (FightRoom room, FightActor attacker) = Alone(attacking, roundSeconds: 60);
        var victim = new FightActor(UserId + 1, "Victim", hit);
        victim.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
        room.Join(victim);
        room.Simulation.Roster.RequestStart(attacker);
        room.Simulation.Roster.RequestStart(victim);
        room.Tick(0);
        FightCharacter a = attacker.Fighter.Character!, v = victim.Fighter.Character!;
        v.Position = a.Position + new Vector2(0f, 30f);
        a.Rotation = a.WeaponRotation = 0f;
        a.ImmortalSeconds = v.ImmortalSeconds = 0f;
        int health = v.Health;

        for (int i = 0; i < RoomSettings.TicksPerSecond && v.Health == health; i++)
        {
            attacking.Acknowledge();
            hit.Acknowledge();
            attacker.Fighter.Apply(new FightInput { Attack = InputNetworkCode.RequestParam.Attack.Right });
            room.Tick(room.Simulation.TickCount * RoomSettings.TickMilliseconds);
        }

        Assert.True(v.Health < health, "the swing did not hit");
        Assert.Equal([v.Id, (short)(health - v.Health)], (short[])attacking.Last!.Parameters[DamageInfo]!);
        Assert.All(hit.Updates, u => Assert.False(u.Parameters.ContainsKey(DamageInfo)));
        Assert.Single(attacking.Updates, u => u.Parameters.ContainsKey(DamageInfo));
        // A hit is no roster event: each heard the whole roster with its deploy and nothing since.
        Assert.Equal((1, 1), (attacking.Roster.Count, hit.Roster.Count));
    }

    /// <summary>Where the updates have room, the chart and the statistics go every fifth step, and in no other.</summary>
    [Fact]
    public void WithRoomTheChartGoesEveryFifthUpdateAndOnlyThen()
    {
        var link = new RecordingLink(65_000);
        (FightRoom room, FightActor human) = Alone(link, roundSeconds: 60);
        room.Simulation.Roster.RequestStart(human);

        for (int i = 0; i < 5 * FightReplicator.SlowEvery; i++)
        {
            link.Acknowledge();
            room.Tick(room.Simulation.TickCount * RoomSettings.TickMilliseconds);
        }

        int[] charted = Enumerable.Range(0, link.Updates.Count).Where(i => link.Updates[i].Parameters.ContainsKey(TopChartInfo)).ToArray();
        Assert.True(charted.Length >= 4, charted.Length + " updates carried the chart");
        Assert.All(charted.Zip(charted.Skip(1)), pair => Assert.Equal(FightReplicator.SlowEvery, pair.Second - pair.First));
        Assert.All(link.Updates, u => Assert.Equal(u.Parameters.ContainsKey(TopChartInfo), u.Parameters.ContainsKey(RoundStatistics)));
    }

    /// <summary>
    /// What the load run reports of the updates: one its link's body holds goes and is counted with its bytes; one a
    /// byte larger than the body, or one the link refuses, is counted as not sent. A client's first update carries
    /// nothing, as its roster has not arrived yet.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(-1, false, false)]
    [InlineData(0, true, false)]
    public void AnUpdateIsCountedSentWhenItsLinksBodyHoldsItAndTheLinkTakesIt(int room, bool refuses, bool sent)
    {
        int empty = FirstUpdate(new RecordingLink(65_000)).Lengths.Single();

        RecordingLink link = FirstUpdate(new RecordingLink(empty + room) { Refuses = refuses }, out FightReplicator replicator);

        Assert.Equal(sent ? [empty] : [], link.Lengths);
        Assert.Equal(sent ? (1, 0, empty, empty) : (0, 1, 0, 0), (replicator.UpdatesSent, replicator.UpdatesNotSent, replicator.UpdateBytes, replicator.LargestUpdate));
    }

    private static RecordingLink FirstUpdate(RecordingLink link) => FirstUpdate(link, out _);

    /// <summary>The step of a lone client's deploy, its first update in it.</summary>
    private static RecordingLink FirstUpdate(RecordingLink link, out FightReplicator replicator)
    {
        (FightRoom room, FightActor human) = Alone(link, roundSeconds: 60);
        room.Simulation.Roster.RequestStart(human);
        room.Tick(0);
        replicator = room.Replicator;
        return link;
    }

    /// <summary>Own points in the chart: after the five places' (id, points, kills).</summary>
    private const int OwnPoints = (3 * GameConfig.TopChartSendPlacesAmount) + 1;

    private const int DatagramBody = 1018;

    /// <summary>A room of one client and no bots.</summary>
    private static (FightRoom Room, FightActor Human) Alone(IFightLink link, double roundSeconds) =>
        WithClient(link, new RoomSettings { RoundSeconds = roundSeconds, FillWithBots = false }, seed: 2);

    private static (FightRoom Room, FightActor Human) WithClient(IFightLink link, RoomSettings settings, int seed)
    {
        MapConfig map = Tables.Maps[settings.MapId];
        var room = new FightRoom(1, true, settings, new FightArena(map, Tables.Layouts[map.SceneName]), Tables, new NoStore(), new FightFaults(), seed);
        var human = new FightActor(UserId, "Tester", link);
        human.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
        room.Join(human);
        return (room, human);
    }

    /// <summary>The records of a kind in an update, with the sector map each is in.</summary>
    private static IEnumerable<(short Sector, object?[] Record)> Records(EventData update, byte kind) =>
        ((object?[])update.Parameters[SectorsInfo]!).Cast<Dictionary<byte, object?>>()
            .SelectMany(s => s.TryGetValue(kind, out object? records) ? ((object?[])records!).Cast<object?[]>().Select(r => ((short)s[SectorParam.SectorId]!, r)) : []);

    /// <summary>The characters a roster message names as removed; its events are flat, each its type and its values.</summary>
    private static IEnumerable<short> RemovedIn(EventData message)
    {
        if (message.Parameters.GetValueOrDefault(FightInfoEvents) is not object?[] events)
        {
            yield break;
        }
        for (int i = 0; i < events.Length;)
        {
            byte type = (byte)events[i]!;
            if (type == FightInfoParam.EventType.CharacterRemoved)
            {
                yield return (short)events[i + 1]!;
            }
            i += type switch
            {
                FightInfoParam.EventType.PlayerJoinedGame => 1 + 6 + (4 * (byte)events[i + 6]!),
                FightInfoParam.EventType.CharacterSpawned => 3,
                FightInfoParam.EventType.CharacterWasKilled => 4,
                FightInfoParam.EventType.CharacterDied => 3,
                _ => 2,
            };
        }
    }

    /// <summary>Keeps every update and roster message decoded; the client acknowledges what the test says.</summary>
    private sealed class RecordingLink(int maxUpdateBody) : IFightLink
    {
        private long _sent;
        private long _acknowledged;

        public int MaxUpdateBody => maxUpdateBody;

        public List<EventData> Updates { get; } = [];

        public List<EventData> Roster { get; } = [];

        public EventData? Last => Updates.Count > 0 ? Updates[^1] : null;

        /// <summary>The bytes of each update, in order.</summary>
        public List<int> Lengths { get; } = [];

        /// <summary>Whether it refuses every update, as a link whose client is gone does.</summary>
        public bool Refuses { get; init; }

        /// <summary>What was sent so far arrives.</summary>
        public void Acknowledge() => _acknowledged = _sent;

        public bool SendUpdate(ReadOnlySpan<byte> body)
        {
            if (Refuses)
            {
                return false;
            }
            Updates.Add(WireCodec.ReadEvent(body));
            Lengths.Add(body.Length);
            return true;
        }

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body)
        {
            Roster.Add(WireCodec.ReadEvent(body));
            return new(0, ++_sent);
        }

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
        {
        }

        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) =>
            receipt.Sequence <= _acknowledged ? DeliveryState.Delivered : DeliveryState.Pending;
    }

    /// <summary>A link that keeps no bytes, only which characters each update carried; the test acknowledges for the client.</summary>
    private sealed class CountingLink : IFightLink
    {
        public int MaxUpdateBody => 1018;

        public long Sent { get; private set; }

        public long AcknowledgedThrough { get; set; }

        public int Updates { get; private set; }

        public Dictionary<short, int> LastSeen { get; } = [];

        public Dictionary<short, int> KnownSince { get; } = [];

        public bool SendUpdate(ReadOnlySpan<byte> body)
        {
            Updates++;
            EventData update = WireCodec.ReadEvent(body);
            foreach (Dictionary<byte, object?> sector in ((object?[])update.Parameters[SectorsInfo]!).Cast<Dictionary<byte, object?>>())
            {
                if (sector.TryGetValue(SectorParam.Characters, out object? records))
                {
                    foreach (object?[] record in ((object?[])records!).Cast<object?[]>())
                    {
                        LastSeen[(short)record[SectorParam.CharacterParam.Id]!] = Updates;
                    }
                }
            }
            return body.Length <= MaxUpdateBody;
        }

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => new(0, ++Sent);

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
        {
        }

        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) =>
            receipt.Sequence <= AcknowledgedThrough ? DeliveryState.Delivered : DeliveryState.Pending;
    }

    /// <summary>One step of the room, its time on the link, and what has arrived by then applied; whether an update arrived.</summary>
    private static bool Step(FightRoom room, SimulatedFightClient client)
    {
        client.Now += RoomSettings.TickMilliseconds;
        room.Tick(client.Now);
        return client.Receive();
    }

    private sealed class NoStore : IFightHost
    {
        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results)
        {
        }
    }
}
