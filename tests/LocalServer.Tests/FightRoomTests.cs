using System;
using System.Collections.Generic;
using System.Linq;
using Realtime;
using Realtime.Wire;
using Xunit;
using static Karnholt.FightUpdateNetworkCode.EventParam;
using EventType = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam.EventType;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// A room stepped by hand with one client among fifteen bots: the client plays as the client does (it attacks what
/// comes near and deploys again once it may), and what it is sent is read back with the wire codec.
/// </summary>
public sealed class FightRoomTests
{
    /// <summary>What a UDP connection takes unreliably in one datagram at the MTU a connection starts with, less the two header bytes.</summary>
    public const int DatagramBody = 1018;

    private const int UserId = 1;

    private static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public FightRoomTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void ARoundWithBotsHasKillsDeathsAndRespawnsAndStoresTheClientsResultOnce()
    {
        Fight fight = new(seed: 11, roundSeconds: 30);
        fight.Play(30 * RoomSettings.TicksPerSecond);

        List<EventData> roster = fight.Link.Roster();
        object?[] events = roster.Where(e => e.Parameters.ContainsKey(FightInfoEvents)).SelectMany(e => (object?[])e.Parameters[FightInfoEvents]!).ToArray();
        RoundResult result = Assert.Single(fight.Host.Stored);
        Assert.Equal(1, fight.Host.Calls);
        Assert.Equal(UserId, result.UserId);
        Assert.True(Count(events, EventType.CharacterWasKilled) > 0, "nobody was killed");
        Assert.True(result.Deaths > 0, "the client never died");
        // Each death of the client's is followed by a deploy, the first one by the round's start.
        Assert.True(fight.Deploys > result.Deaths, "the client did not deploy again");
        Assert.Equal(16, result.Players);
        Assert.InRange(result.LifetimeSeconds + (fight.DeadTicks / RoomSettings.TicksPerSecond), 28, 30);
        // What the update shows once the round ended is the stored round.
        int[] shown = fight.Link.LastStatistics();
        Assert.Equal([result.Place, result.Kills, result.MadeDamage, result.ReceivedDamage, result.Food, result.LifetimeSeconds], shown);

        fight.Play(RoomSettings.TicksPerSecond);
        Assert.Single(fight.Host.Stored);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameFightAndAnotherSeedAnother()
    {
        static string Play(int seed)
        {
            Fight fight = new(seed, roundSeconds: 20);
            fight.Play(12 * RoomSettings.TicksPerSecond);
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(fight.Link.AllBytes.ToArray()));
        }

        Assert.Equal(Play(5), Play(5));
        Assert.NotEqual(Play(5), Play(6));
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void ADeadCharacterIsDeployedAgainOnlyOnceTheRespawnTimeHasPassed(int ticksAfterDeath, bool granted)
    {
        Fight fight = new(seed: 11, roundSeconds: 120) { Respawns = false };
        fight.PlayUntil(() => fight.Human.DiedTick >= 0);
        fight.Play(ticksAfterDeath);

        Assert.Equal(granted, fight.Room.RequestStart(fight.Human) == null);
    }

    [Fact]
    public void AStartWhileTheCharacterStandsOrIsBeingDeployedIsRefused()
    {
        Fight fight = new(seed: 11, roundSeconds: 120);
        Assert.NotNull(fight.Room.RequestStart(fight.Human));
        fight.Play(1);
        Assert.NotNull(fight.Room.RequestStart(fight.Human));
    }

    [Theory]
    [InlineData(599, true)]
    [InlineData(600, false)]
    public void ALeaveBeforeThirtySecondsOfTheRoundCountsAsTheLastPlace(int ticks, bool penalty)
    {
        Fight fight = new(seed: 11, roundSeconds: 120);
        fight.Play(ticks);
        fight.Room.Leave(fight.Human);

        RoundResult result = Assert.Single(fight.Host.Stored);
        Assert.True(result.LeftEarly);
        // The last of sixteen loses fifteen.
        Assert.Equal(penalty ? -15 : 16 + 1 - (2 * result.Place), result.RatingChange);
        Assert.Equal(16, fight.Room.Actors.Count);
        Assert.All(fight.Room.Actors, a => Assert.True(a.IsBot));
    }

    [Fact]
    public void AnUpdateOfSixteenCharactersAllInSectorsOfTheirOwnFitsOneDatagramAndTheChartFollows()
    {
        Fight fight = new(seed: 11, roundSeconds: 120);
        fight.Play(3);
        // Sixteen characters in sixteen sectors, each wasting away and showing an emote, with the most hits to report.
        int i = 0;
        foreach (FightCharacter c in fight.Room.Characters)
        {
            if (c.Removed)
            {
                continue;
            }
            c.Position = new System.Numerics.Vector2(450 + (1200 * (i % 4)), 450 + (1200 * (i / 4)));
            c.Health = short.MaxValue;
            c.Smile = 5;
            c.SmileSeconds = 10f;
            i++;
        }
        while (fight.Room.TickCount % FightRoom.SlowEvery != FightRoom.SlowEvery - 1)
        {
            fight.Room.Tick(fight.Timestamp += RoomSettings.TickMilliseconds);
        }
        for (int h = 0; h < 16; h++)
        {
            fight.Human.AddHit((short)h, 999);
        }
        fight.Link.Clear();
        fight.Room.Tick(fight.Timestamp += RoomSettings.TickMilliseconds);
        int largest = fight.Link.LastUpdateLength;
        fight.Play(FightRoom.SlowEvery - 1);

        Assert.Equal(16, i);
        List<EventData> updates = fight.Link.Updates();
        int characters = ((object?[])updates[0].Parameters[SectorsInfo]!).Cast<Dictionary<byte, object?>>()
            .Sum(s => s.TryGetValue(SectorParam.Characters, out object? c) ? ((object?[])c!).Length : 0);
        Assert.Equal(16, characters);
        Assert.InRange(largest, 1, DatagramBody);
        Assert.Contains(updates, u => u.Parameters.ContainsKey(TopChartInfo) && u.Parameters.ContainsKey(RoundStatistics));
        Assert.Equal(0, fight.Room.UpdatesNotSent);
        _output.WriteLine("largest update of sixteen characters in sectors of their own: " + largest + " bytes");
    }

    [Fact]
    public void AStepAndItsUpdatesAllocateNothingOnceThePlayersAreIn()
    {
        Fight fight = new(seed: 11, roundSeconds: 600, record: false);
        fight.Play(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        fight.Play(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ARosterEventReachesTheClientReliablyWhateverBecomesOfTheUpdates()
    {
        Fight fight = new(seed: 11, roundSeconds: 120);
        fight.Room.Faults.Silent = true;
        fight.Play(10 * RoomSettings.TicksPerSecond);

        Assert.Empty(fight.Link.Updates());
        Assert.Contains(fight.Link.Roster(), e => e.Parameters.ContainsKey(FightInfoEvents));
    }

    private static int Count(object?[] events, byte type)
    {
        // The event arrays are flat: a kill is its type byte and three values.
        int count = 0;
        for (int i = 0; i < events.Length;)
        {
            byte t = (byte)events[i]!;
            count += t == type ? 1 : 0;
            i += t switch
            {
                EventType.PlayerJoinedGame => 1 + 6 + (4 * (byte)events[i + 6]!),
                EventType.CharacterSpawned => 3,
                EventType.CharacterWasKilled => 4,
                EventType.CharacterDied => 3,
                _ => 2,
            };
        }
        return count;
    }

    /// <summary>A room of sixteen: the client (user 1) and the bots that fill it.</summary>
    private sealed class Fight
    {
        public Fight(int seed, double roundSeconds, bool record = true)
        {
            var settings = new RoomSettings { RoundSeconds = roundSeconds };
            MapConfig map = Tables.Maps[settings.MapId];
            Room = new FightRoom(1, true, settings, new FightArena(map, Tables.Layouts[map.SceneName]), Tables, Host, new FightFaults(), seed);
            Link = new RecordingLink(record);
            Human = new FightActor(UserId, "Tester", Link) { CharacterInventoryIndex = 1, WeaponInventoryIndex = 1 };
            FightRoom.Equip(Human, Tables.Characters[1], Tables.Weapons[1], 1, 500);
            Room.Join(Human);
            Room.FillWithBots();
            Assert.Null(Room.RequestStart(Human));
        }

        public FightRoom Room { get; }

        public FightActor Human { get; }

        public RecordingLink Link { get; }

        public RecordingHost Host { get; } = new();

        public long Timestamp { get; set; } = 1_000;

        /// <summary>Whether the client deploys again as soon as it may, as its countdown ends.</summary>
        public bool Respawns { get; init; } = true;

        public int Deploys { get; private set; } = 1;

        public long DeadTicks { get; private set; }

        public void Play(int ticks)
        {
            for (int i = 0; i < ticks; i++)
            {
                Step();
            }
        }

        public void PlayUntil(Func<bool> condition)
        {
            for (int i = 0; i < 100_000 && !condition(); i++)
            {
                Step();
            }
            Assert.True(condition());
        }

        private void Step()
        {
            if (Human.Character == null && !Human.StartRequested)
            {
                DeadTicks++;
                if (Respawns && Room.RequestStart(Human) == null)
                {
                    Deploys++;
                }
            }
            // The client swings at whatever stands near.
            var input = new FightInput { Attack = InputNetworkCode.RequestParam.Attack.Right };
            FightRoom.Apply(Human, input);
            Room.Tick(Timestamp += RoomSettings.TickMilliseconds);
        }
    }

    private sealed class RecordingHost : IFightHost
    {
        public List<RoundResult> Stored { get; } = [];

        public int Calls { get; private set; }

        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result)> results)
        {
            Calls++;
            Stored.AddRange(results.Select(r => r.Result));
        }
    }

    /// <summary>Keeps what a client is sent; with nothing recorded it copies nothing, so a step is measured alone.</summary>
    private sealed class RecordingLink(bool record) : IFightLink
    {
        private readonly List<byte[]> _updates = [];
        private readonly List<byte[]> _roster = [];

        public int MaxUpdateBody => DatagramBody;

        public int LastUpdateLength { get; private set; }

        public IEnumerable<byte> AllBytes => _roster.Concat(_updates).SelectMany(b => b);

        public bool SendUpdate(ReadOnlySpan<byte> body)
        {
            LastUpdateLength = body.Length;
            if (record)
            {
                _updates.Add(body.ToArray());
            }
            return true;
        }

        public void SendReliable(ReadOnlySpan<byte> body)
        {
            if (record)
            {
                _roster.Add(body.ToArray());
            }
        }

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
        {
        }

        public void Clear() => _updates.Clear();

        public List<EventData> Updates() => _updates.Select(static b => WireCodec.ReadEvent(b)).ToList();

        public List<EventData> Roster() => _roster.Select(static b => WireCodec.ReadEvent(b)).ToList();

        public int[] LastStatistics() => (int[])Updates().Last(u => u.Parameters.ContainsKey(RoundStatistics)).Parameters[RoundStatistics]!;
    }
}
