/*
 * Steps a FightRoom directly, with no network, and checks its rules, its stored results and the
 * updates it sends. The nested Fight owns one room: its constructor joins the clients, fills in
 * the bots and requests the starts, and Play and PlayUntil then advance it through Step, which
 * respawns the client, applies its input, acknowledges earlier sends and ticks the room. A
 * character exists only after the first step that follows its start, so tests play at least one
 * step before they place anyone. RecordingLink keeps the bytes a client is sent and decodes them
 * on demand, and RecordingHost keeps the round results and quest figures the room hands over.
 * Duel, Strike, SwingAt and Eat build repeatable situations on top of these.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Karnholt.Fixtures;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Realtime.Wire;
using Karnholt.Server;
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

    /// <summary>
    /// The client under test. The second client of a fight without bots, and the newcomers and
    /// watchers of other tests, use the id after it.
    /// </summary>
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
        // Exactly as many steps as the round has, so the round ends with the last of them and no
        // step of the next one blurs the figures.
        fight.Play(30 * RoomSettings.TicksPerSecond);

        List<EventData> roster = fight.Link.Roster();
        // Joins the flat event arrays of all roster events into one, in the order they were sent,
        // which is the form Count walks.
        object?[] events = roster.Where(e => e.Parameters.ContainsKey(FightInfoEvents)).SelectMany(e => (object?[])e.Parameters[FightInfoEvents]!).ToArray();
        RoundResult result = Assert.Single(fight.Host.Stored);
        Assert.Equal(1, fight.Host.Calls);
        Assert.Equal(UserId, result.UserId);
        Assert.True(Count(events, EventType.CharacterWasKilled) > 0, "nobody was killed");
        Assert.True(result.Deaths > 0, "the client never died");
        // Each death of the client's is followed by a deploy, the first one by the round's start.
        Assert.True(fight.Deploys > result.Deaths, "the client did not deploy again");
        Assert.Equal(16, result.Players);
        // Both terms are whole seconds with their fractions cut off, so together they may fall up
        // to two short of the thirty the round lasted.
        Assert.InRange(result.LifetimeSeconds + (fight.DeadTicks / RoomSettings.TicksPerSecond), 28, 30);
        // What the update shows once the round ended is the stored round.
        int[] shown = fight.Link.LastStatistics();
        Assert.Equal([result.Place, result.Kills, result.MadeDamage, result.ReceivedDamage, result.Food, result.LifetimeSeconds], shown);

        // The chart of the round's end: five places by points, the client's own triple and its place.
        int[] chart = (int[])fight.Link.Updates().Last(u => u.Parameters.ContainsKey(TopChartInfo)).Parameters[TopChartInfo]!;
        // The chart opens with five triples of id, points and kills at indexes 0 to 14, so the
        // points sit at 1, 4, 7, 10 and 13. The client's own triple starts at 15 and its place
        // comes last, at 18.
        int[] points = [chart[1], chart[4], chart[7], chart[10], chart[13]];
        Assert.Equal(points.OrderDescending(), points);
        Assert.Equal([UserId, result.Points, result.Kills, result.Place], chart[15..]);

        // A second into the next round, the finished one must not be stored again.
        fight.Play(RoomSettings.TicksPerSecond);
        Assert.Single(fight.Host.Stored);
    }

    [Theory]
    [InlineData(1)] // its deploy comes with the round's last step
    [InlineData(2)] // a step before it
    public void AClientThatDeploysAsTheRoundEndsIsShownTheRoundThatEnded(int stepsBeforeTheEnd)
    {
        // Without automatic respawns the client stays dead until the test itself requests the
        // start, which fixes the step its deploy falls on.
        var fight = new Fight(seed: 1, roundSeconds: 30, bots: false) { Input = default, Respawns = false };
        fight.Play(1);
        FightActor human = fight.Human;
        fight.Place(human, 3000f, 3100f);
        // A hit takes 25, so 50 health makes the second strike the deadly one.
        human.Fighter.Character!.Health = 50;
        Strike(fight, fight.Other, human, 3000f);
        Strike(fight, fight.Other, human, 3000f);
        Assert.Null(human.Fighter.Character);
        // Stops with one or two steps of the round to go. The start requested then is carried out
        // by the next step, which for 1 is also the step that ends the round.
        fight.PlayUntil(() => fight.Room.Simulation.Round.SecondsLeft <= stepsBeforeTheEnd / (double)RoomSettings.TicksPerSecond);

        Assert.Null(fight.Room.Simulation.Roster.RequestStart(human));
        fight.Play(stepsBeforeTheEnd);

        Assert.Equal(1, fight.Room.Simulation.RoundsEnded);
        RoundResult result = fight.Host.Stored.Single(r => r.UserId == UserId);
        Assert.Equal(1, result.Deaths);
        // The fresh deploy must not replace the figures shown: the last statistics sent have to
        // equal the stored round, its one death included.
        Assert.Equal([result.Place, result.Kills, result.MadeDamage, result.ReceivedDamage, result.Food, result.LifetimeSeconds], fight.Link.LastStatistics());
    }

    [Fact]
    public void TheSameSeedPlaysTheSameFightAndAnotherSeedAnother()
    {
        // Hashes every recorded byte, the reliable events first and then the updates. Anything in
        // a step that depended on something other than the seed and the inputs, such as the real
        // time or an unstable order, would make two runs with seed 5 differ.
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
        // Respawns is off because Step would otherwise request the start itself as soon as it was
        // allowed, and the request below would be refused for being the second one.
        Fight fight = new(seed: 11, roundSeconds: 120) { Respawns = false };
        // DiedTick is negative until the first death, and the condition is tested after each step,
        // so play stops right at the step of the death and ticksAfterDeath counts from there.
        fight.PlayUntil(() => fight.Human.Fighter.DiedTick >= 0);
        fight.Play(ticksAfterDeath);

        Assert.Equal(granted, fight.Room.Simulation.Roster.RequestStart(fight.Human) == null);
    }

    [Fact]
    public void AStartWhileTheCharacterStandsOrIsBeingDeployedIsRefused()
    {
        // RequestStart returns null when it grants and a reason when it refuses. The constructor
        // has already requested one, so the first call here meets a pending start and the second,
        // a step later, a standing character.
        Fight fight = new(seed: 11, roundSeconds: 120);
        Assert.NotNull(fight.Room.Simulation.Roster.RequestStart(fight.Human));
        fight.Play(1);
        Assert.NotNull(fight.Room.Simulation.Roster.RequestStart(fight.Human));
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
        // A bot has taken the leaver's seat by the time Leave returns, without a further step.
        Assert.Equal(16, fight.Room.Simulation.Actors.Count);
        Assert.All(fight.Room.Simulation.Actors, a => Assert.True(a.IsBot));
    }

    [Fact]
    public void AnUpdateOfSixteenCharactersAllInSectorsOfTheirOwnFitsOneDatagramAndTheChartFollows()
    {
        Fight fight = new(seed: 11, roundSeconds: 120);
        fight.Play(3);
        // Sixteen characters in sixteen sectors, each wasting away and showing an emote, with the most hits to report.
        int i = 0;
        foreach (FightCharacter c in fight.Room.Simulation.Characters)
        {
            // A removed character is still in the list. Placing it would use up one of the sixteen
            // grid positions, so i counts only the live ones and is checked below.
            if (c.Removed)
            {
                continue;
            }
            // Lays out a grid of four by four, 1200 apart. Sectors are 300 a side, so 450, 1650,
            // 2850 and 4050 each fall in the middle of one, and no two characters share a sector.
            c.Position = new System.Numerics.Vector2(450 + (1200 * (i % 4)), 450 + (1200 * (i / 4)));
            c.Health = short.MaxValue;
            c.Smile = 5;
            c.SmileSeconds = 10f;
            i++;
        }
        // Runs up to the step before TickCount becomes a multiple of SlowEvery, so the measured
        // step is the one that lands on it. The shared Timestamp is advanced here too, so that a
        // later Play carries on from the same time.
        while (fight.Room.Simulation.TickCount % FightReplicator.SlowEvery != FightReplicator.SlowEvery - 1)
        {
            fight.Room.Tick(fight.Timestamp += RoomSettings.TickMilliseconds);
        }
        // Written after the last preparing step, straight into the state's log, so that the
        // measured step has all sixteen hits to report.
        for (int h = 0; h < 16; h++)
        {
            fight.State.Log.Hits.Add(new FightHit(fight.Human, (short)h, 999));
        }
        fight.Link.Clear();
        fight.Room.Tick(fight.Timestamp += RoomSettings.TickMilliseconds);
        // Read before playing on, since each later update overwrites the length.
        int largest = fight.Link.LastUpdateLength;
        // Completes a full cycle of SlowEvery updates since the link was cleared, within which one
        // update must carry both the chart and the statistics.
        fight.Play(FightReplicator.SlowEvery - 1);

        Assert.Equal(16, i);
        List<EventData> updates = fight.Link.Updates();
        // A sector without characters leaves the key out and counts as zero.
        int characters = ((object?[])updates[0].Parameters[SectorsInfo]!).Cast<Dictionary<byte, object?>>()
            .Sum(s => s.TryGetValue(SectorParam.Characters, out object? c) ? ((object?[])c!).Length : 0);
        Assert.Equal(16, characters);
        Assert.InRange(largest, 1, DatagramBody);
        Assert.Contains(updates, u => u.Parameters.ContainsKey(TopChartInfo) && u.Parameters.ContainsKey(RoundStatistics));
        Assert.Equal(0, fight.Room.Replicator.UpdatesNotSent);
        _output.WriteLine("largest update of sixteen characters in sectors of their own: " + largest + " bytes");
    }

    [Fact]
    public void AnUpdateWithRoomForFewTakesTheClientsOwnAndTheEightNearestStanding()
    {
        Fight fight = new(seed: 11, roundSeconds: 120) { Input = default };
        fight.Play(5);
        FightCharacter own = fight.Place(fight.Human, 3000, 3000);
        // The others on a line from the client's character, nearest last in the list so that slot order does not decide.
        List<FightCharacter> others = [.. fight.Room.Simulation.Characters.ToArray().Where(c => !c.Removed && c != own)];
        // The spacing is 60: of fifteen others, the first in the list stands at 3900 and the last
        // at 3060. The nearest eight are therefore the last eight of the list, and an update
        // filled in list order would miss them.
        for (int i = 0; i < others.Count; i++)
        {
            others[i].Position = new System.Numerics.Vector2(3000 + (60 * (others.Count - i)), 3000);
        }
        // Well under the usual 1018 bytes, too little for all sixteen characters, so the update
        // has to choose.
        fight.Link.MaxUpdateBody = 600;
        fight.Link.Clear();
        fight.Play(1);

        HashSet<short> sent = [.. fight.Link.Updates().Single().Parameters[SectorsInfo] is object?[] sectors
            ? sectors.Cast<Dictionary<byte, object?>>().SelectMany(s => s.TryGetValue(SectorParam.Characters, out object? r) ? (object?[])r! : [])
                .Cast<object?[]>().Select(r => (short)r[SectorParam.CharacterParam.Id]!)
            : []];
        Assert.Equal(15, others.Count);
        // At least the client's own character and the eight nearest, nine in all; at most
        // fourteen, which shows that the smaller body really left some out.
        Assert.InRange(sent.Count, 9, 14);
        Assert.Contains(own.Id, sent);
        Assert.All(others.TakeLast(FightReplicator.NearestCharacters), c => Assert.Contains(c.Id, sent));
    }

    [Fact]
    public void AStepAndItsUpdatesAllocateNothingOnceThePlayersAreIn()
    {
        // The link records nothing, as its copies would count as allocations, and the long round
        // keeps the round's end, with its results to store, out of the 400 steps played.
        Fight fight = new(seed: 11, roundSeconds: 600, record: false);
        // Warms up first: deploys, roster events and buffers that grow to their size may allocate
        // here, before the measurement starts.
        fight.Play(200);
        long before = ThreadAllocations.Start();
        fight.Play(200);
        Assert.Equal(0, ThreadAllocations.Since(before));
    }

    [Fact]
    public void ARosterEventReachesTheClientReliablyWhateverBecomesOfTheUpdates()
    {
        Fight fight = new(seed: 11, roundSeconds: 120);
        // Silences the updates only. Roster events take the reliable path through the link and
        // must still arrive.
        fight.Room.Faults.Silent = true;
        fight.Play(10 * RoomSettings.TicksPerSecond);

        Assert.Empty(fight.Link.Updates());
        Assert.Contains(fight.Link.Roster(), e => e.Parameters.ContainsKey(FightInfoEvents));
    }

    /// <summary>The weapon's reach: its farthest point (135.06 for the axe) and both bodies' radii (15 each).</summary>
    private static float Reach => (float)Math.Sqrt((4 * 4) + (135 * 135)) + 15f + 15f;

    /// <summary>
    /// Reach comes to about 135.06 + 30 = 165.06, so the rows put the target about 164 ahead, where
    /// it is hit, and about 166 ahead, where it is not.
    /// </summary>
    [Theory]
    [InlineData(-1f, true)]
    [InlineData(1f, false)]
    public void ASwingHitsAnEnemyWithinTheWeaponsReachAndNoFarther(float beyondReach, bool hit)
    {
        (FightCharacter target, int health) = SwingAt(3000f, 3000f + Reach + beyondReach);

        Assert.Equal(hit ? health - 25 : health, target.Health);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(90f, true)]
    [InlineData(-30f, true)]
    [InlineData(-60f, false)]
    [InlineData(120f, true)]
    [InlineData(140f, true)]
    [InlineData(150f, false)]
    [InlineData(180f, false)]
    public void ASwingToTheRightSweepsFromBehindItsFrontAcrossTheRightSide(float bearing, bool hit)
    {
        // Bearing 0 is straight ahead (+y) and 90 is to the right (+x), so 90 puts the target at
        // (3100, 3000). At a distance of 100 it is well within reach, which leaves the angle alone
        // to decide the hit.
        float yaw = bearing * MathF.PI / 180f;
        (FightCharacter target, int health) = SwingAt(3000f + (100f * MathF.Sin(yaw)), 3000f + (100f * MathF.Cos(yaw)));

        Assert.Equal(hit, target.Health < health);
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(25, 25)]
    [InlineData(40, 25)]
    public void AHitCountsOnlyTheHealthItTookForTheAttackerItsLifeAndTheTarget(int health, int counted)
    {
        Fight fight = Duel(1);
        fight.Place(fight.Human, 3000f, 3000f);
        FightCharacter target = fight.Place(fight.Other, 3000f, 3100f);
        target.Health = health;
        fight.Input = new FightInput { Attack = InputNetworkCode.RequestParam.Attack.Right };
        // Long enough for one swing to land but not a second: a target with 40 health loses 25 in
        // these steps and lives on with 15.
        fight.Play(12);

        FightActor human = fight.Human, other = fight.Other;
        Assert.Equal((counted, counted), (human.Round.MadeDamage, human.Round.LifeMadeDamage));
        // The target dies in the first two rows and survives in the third. Taking the greater of
        // the two accepts the damage of a life still running as well as that of one already closed
        // into the best life's figure.
        Assert.Equal((counted, counted), (other.Round.ReceivedDamage, Math.Max(other.Round.LifeReceivedDamage, other.Round.MostReceivedDamage)));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ASwingEndsTheDeploysProtectionBeforeItsThreeSeconds(bool swings, bool hurt)
    {
        // One second into the protection, so that it is still on when the other swings unless the
        // client's own swing has ended it.
        Fight fight = Duel(RoomSettings.TicksPerSecond);
        FightCharacter human = fight.Human.Fighter.Character!, other = fight.Other.Fighter.Character!;
        Assert.True(human.Deploying);
        // Placed without lifting the protection: the other, facing +y, has the client right ahead.
        human.Position = new System.Numerics.Vector2(3000f, 3100f);
        other.Position = new System.Numerics.Vector2(3000f, 3000f);
        other.Rotation = human.Rotation = 0f;
        if (swings)
        {
            fight.Input = new FightInput { Attack = InputNetworkCode.RequestParam.Attack.Right };
            fight.Play(1);
            fight.Input = default;
        }
        int health = human.Health;
        // Applied to the fighter directly, because Step feeds fight.Input to the client only.
        fight.Other.Fighter.Apply(new FightInput { Attack = InputNetworkCode.RequestParam.Attack.Right });
        fight.Play(12);

        // Guards the test itself: had the protection run out by time, the client would be hurt in
        // both rows and the swing would prove nothing.
        Assert.True(fight.Room.Simulation.TickCount < GameConfig.DeployImmortalPeriod * RoomSettings.TicksPerSecond);
        Assert.Equal(hurt, human.Health < health);
    }

    [Fact]
    public void RightAfterARoundEndsAStartIsGrantedAtOnceAndTheBotsAreBackWithTheNextStep()
    {
        Fight fight = new(seed: 11, roundSeconds: 30) { Respawns = false };
        // Eight seconds leave room for the worst case, a client that has just died: it can wait
        // out the respawn time, deploy and still stand when the round ends.
        fight.PlayUntil(() => fight.Room.Simulation.Round.SecondsLeft <= 8);
        // The client stands to the end, out of the bots' reach.
        fight.Input = default;
        if (fight.Human.Fighter.Character == null)
        {
            fight.PlayUntil(() => fight.Room.Simulation.TickCount - fight.Human.Fighter.DiedTick >= GameConfig.RespawnMinTime * RoomSettings.TicksPerSecond);
            Assert.Null(fight.Room.Simulation.Roster.RequestStart(fight.Human));
            fight.Play(1);
        }
        // Longer than what is left of the round, so no bot can kill the client before the end.
        fight.Human.Fighter.Character!.ImmortalSeconds = 10f;
        fight.PlayUntil(() => fight.Room.Simulation.Round.SecondsLeft <= 1.0 / RoomSettings.TicksPerSecond);
        // Taken just before the round's last step: these bots lose their characters to the round's
        // end, not to a death, and are the ones expected back one step later.
        FightActor[] standing = fight.Room.Simulation.Actors.Where(a => a.IsBot && a.Fighter.Character != null).ToArray();
        fight.Play(1);
        Assert.Equal(1, fight.Room.Simulation.RoundsEnded);

        Assert.Null(fight.Human.Fighter.Character);
        Assert.Null(fight.Room.Simulation.Roster.RequestStart(fight.Human));
        fight.Play(1);
        // Assert.All passes on an empty array, so this makes sure there were bots to check.
        Assert.NotEmpty(standing);
        Assert.All(standing, bot => Assert.NotNull(bot.Fighter.Character));
    }

    [Fact]
    public void MovementIsTheCharactersSpeedAtMostAndStopsAtAWall()
    {
        Fight fight = Duel(1);
        FightCharacter c = fight.Place(fight.Human, 3000f, 3000f);
        fight.Input = new FightInput { MoveX = 1f, MoveY = 1f };
        fight.Play(RoomSettings.TicksPerSecond);
        // Both axes are at full, yet the distance covered in a second is 300 and not 300 times the
        // square root of 2: a diagonal is no faster than a straight line.
        Assert.Equal(300f, Vector2Distance(c, 3000f, 3000f), 1);

        fight.Place(fight.Human, 400f, 4000f);
        fight.Input = new FightInput { MoveX = -1f };
        // Two seconds would carry the character up to 600 and the wall's edge is only 235 away, so
        // it is the wall that stops it, at 150 + 15 = 165.
        fight.Play(2 * RoomSettings.TicksPerSecond);
        // The map's western wall is 150 thick; the body's radius is 15.
        Assert.Equal(165f, c.Position.X, 2);
    }

    [Theory]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    public void ACharacterGrowsToTheNextRoundLevelAtItsLevelsGreatestHealth(int health, int level)
    {
        Fight fight = Duel(1);
        FightCharacter c = fight.Place(fight.Human, 3000f, 3000f);
        c.Health = health;
        fight.Play(1);
        Assert.Equal(level, c.Level);
    }

    [Theory]
    [InlineData(79, 1)]
    [InlineData(80, 2)]
    public void ACharacterShrinksBelowItsLevelsLeastHealth(int health, int level)
    {
        Fight fight = Duel(1);
        FightCharacter c = fight.Place(fight.Human, 3000f, 3000f);
        // Raises the character to level 2 first, since only then is there a level to fall from. It
        // grows at 100 but shrinks only below 80, so a character whose health hovers between the
        // two keeps its level.
        c.Health = 100;
        fight.Play(1);
        c.Health = health;
        fight.Play(1);
        Assert.Equal(level, c.Level);
    }

    [Fact]
    public void AnEmoteShowsOnTheCharacterAndAnAbilityThrowsAProjectileOfTheClients()
    {
        Fight fight = Duel(3);
        FightCharacter c = fight.Place(fight.Human, 3000f, 3000f);
        fight.Input = new FightInput { Flags = InputNetworkCode.RequestParam.Flags.ShowSmile3 | InputNetworkCode.RequestParam.Flags.ActivateAbility0 };
        fight.Link.Clear();
        // The link was cleared just before, so the single update of this step is the one that must
        // hold both the emote and the new projectile.
        fight.Play(1);

        Dictionary<byte, object?>[] sectors = ((object?[])fight.Link.Updates()[^1].Parameters[SectorsInfo]!).Cast<Dictionary<byte, object?>>().ToArray();
        object?[] mine = sectors.SelectMany(s => s.TryGetValue(SectorParam.Characters, out object? r) ? (object?[])r! : []).Cast<object?[]>()
            .Single(r => (short)r[SectorParam.CharacterParam.Id]! == c.Id);
        Assert.NotEqual(0, (int)mine[SectorParam.CharacterParam.Status]! & SectorParam.CharacterParam.StatusFlags.ShowSmile3);
        // Assert.Single over all sectors also proves that one activation throws one projectile and
        // that no other is about.
        object?[] thrown = Assert.Single(sectors.SelectMany(s => s.TryGetValue(SectorParam.Projectiles, out object? r) ? (object?[])r! : []).Cast<object?[]>());
        Assert.Equal((byte)1, thrown[SectorParam.ProjectileParam.ProjectileConfigId]);
        Assert.Equal(SectorParam.ProjectileParam.StatusFlags.JustCreated, thrown[SectorParam.ProjectileParam.Status]);
        Assert.Equal(UserId, thrown[SectorParam.ProjectileParam.OwnerId]);
        // Thrown straight ahead (+y) at 4 units a second for each of the table's 260 of impulse, written as v / 28.
        Assert.Equal(1040f / 28f, NetworkConfig.VelocityConverter.ToFloat((short)thrown[SectorParam.ProjectileParam.LinearVelocityY]!), 0);
    }

    [Fact]
    public void APickupWalkedOverIsTakenByThatCharacter()
    {
        Fight fight = Duel(2 * RoomSettings.TicksPerSecond);
        FightPickup pickup = fight.Room.Simulation.Pickups.ToArray().First(p => p.Active);
        FightCharacter c = fight.Place(fight.Human, pickup.Position.X, pickup.Position.Y);
        // Sums all four counters so that the test holds for whichever kind of pickup comes first:
        // a gold or silver coin adds CoinValue, anything else adds 1.
        int before = fight.Human.Round.Food + fight.Human.Round.Gold + fight.Human.Round.Silver + fight.Human.Round.Resources.Sum();
        fight.Play(1);

        Assert.Equal((SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter, c.Id), (pickup.Status, pickup.InteractingCharacter));
        Assert.Equal(before + (pickup.Config.StaticEntityType is StaticEntityConfig.Type.Gold or StaticEntityConfig.Type.Silver ? FightRules.CoinValue : 1),
            fight.Human.Round.Food + fight.Human.Round.Gold + fight.Human.Round.Silver + fight.Human.Round.Resources.Sum());
    }

    [Fact]
    public void APickupTakenInAnUpdateThatWasDroppedStillReachesTheClientInTheNext()
    {
        Fight fight = Duel(2 * RoomSettings.TicksPerSecond);
        FightPickup pickup = fight.Room.Simulation.Pickups.ToArray().First(p => p.Active && p.Status == SectorParam.StaticEntityParam.StatusFlags.Idle);
        FightCharacter c = fight.Place(fight.Human, pickup.Position.X, pickup.Position.Y);
        // Updates are counted one by one, and the two clients are sent one each a step, so 2 loses
        // exactly the step in which the pickup is taken.
        fight.Room.Faults.DropUpdates = 2;
        fight.Link.Clear();
        fight.Play(1);
        Assert.Equal(SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter, pickup.Status);
        Assert.Empty(fight.Link.Updates());
        fight.Play(1);

        // The record is looked up by the pickup's id. It must still say who took it, although the
        // taking itself happened a step earlier.
        object?[] taken = fight.Link.Updates().Single().Parameters[SectorsInfo] is object?[] sectors
            ? sectors.Cast<Dictionary<byte, object?>>().SelectMany(s => s.TryGetValue(SectorParam.StaticEntities, out object? r) ? (object?[])r! : []).Cast<object?[]>()
                .Single(r => (short)r[SectorParam.StaticEntityParam.StaticEntityId]! == pickup.Id)
            : [];
        Assert.Equal((SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter, c.Id), ((byte)taken[SectorParam.StaticEntityParam.Status]!, (short)taken[SectorParam.StaticEntityParam.InteractingCharacterId]!));
    }

    /// <summary>Two clients and no bots, standing still for <paramref name="ticks"/> steps after their deploys.</summary>
    private static Fight Duel(int ticks, double roundSeconds = 120)
    {
        // The client's default input swings, so it is cleared here to keep both characters
        // standing still.
        Fight fight = new(seed: 1, roundSeconds, bots: false) { Input = default };
        fight.Play(ticks);
        return fight;
    }

    [Fact]
    public void TheRoundsEndReportsEachClientsQuestFiguresWithTheFiguresOfOneLifeTakenFromItsBestLife()
    {
        const int roundTicks = 30 * RoomSettings.TicksPerSecond;
        Fight fight = Duel(1, roundSeconds: 30);
        FightActor human = fight.Human;
        FightActor other = fight.Other;

        // The human's first life: two steaks (the pumpkin is other food), a resource and a coin, then the other,
        // taking the lead with its first hit, kills it with the second.
        fight.Place(human, 3000f, 3100f);
        Eat(fight, human, 1, 1, 5, 3);
        human.Fighter.Character!.Health = 50;
        // The step of the first hit is kept because from then on the other holds the first place,
        // until its own death.
        long otherLeads = Strike(fight, other, human, 3000f);
        long humanDied = Strike(fight, other, human, 3000f);
        Assert.Null(human.Fighter.Character);

        // Its second life: one steak and two pumpkins, a hit taken, then it kills the leader.
        fight.PlayUntil(() => human.Fighter.Character != null);
        fight.Place(human, 2500f, 3100f);
        Eat(fight, human, 1, 2, 2);
        human.Fighter.Character!.Health = 50;
        // The other's third hit of the same life brings its damage dealt to 75, while the client's
        // second life takes only 25, so the client's best figure stays the 50 of its first.
        long otherStruck = Strike(fight, other, human, 2500f);
        Strike(fight, human, other, 2000f);
        // The client's last hit. It strikes nobody from here to the round's end, which makes this
        // its longest time without striking.
        long otherDied = Strike(fight, human, other, 2000f);
        Assert.Null(other.Fighter.Character);
        fight.PlayUntil(() => fight.Room.Simulation.RoundsEnded == 1);

        QuestRound mine = fight.Host.Quests.Single(q => q.UserId == UserId);
        QuestRound its = fight.Host.Quests.Single(q => q.UserId == UserId + 1);
        // Steaks are the best single life's, 2 and then 1, not their sum of 3. The damage received
        // is the first life's 50 and the damage dealt the second life's 50.
        Assert.Equal(
            (1, 50, 50, 1, 2, Seconds(roundTicks - otherDied)),
            (mine.TopCharacterKills, mine.MostDamageReceivedInOneLife, mine.MostDamageDealtInOneLife, mine.ResourcesCollected, mine.MostSteaksInOneLife, mine.LongestSecondsWithoutStriking));
        // The human it killed was second; the time it lay dead is no time without striking.
        Assert.Equal(
            (0, 50, 75, 0, 0, Seconds(otherStruck - humanDied)),
            (its.TopCharacterKills, its.MostDamageReceivedInOneLife, its.MostDamageDealtInOneLife, its.ResourcesCollected, its.MostSteaksInOneLife, its.LongestSecondsWithoutStriking));
        // Kill times are fractions of a second into the round, not cut to whole seconds as the
        // other times are.
        Assert.Equal([otherDied / (float)RoomSettings.TicksPerSecond], mine.KillTimes);
        Assert.Equal([humanDied / (float)RoomSettings.TicksPerSecond], its.KillTimes);
        // Both are in the top two from the first ranking, at the first step, to the end; the first place went to the
        // other with its first hit and back with the human's kill.
        int whole = Seconds(roundTicks - 1);
        // The first entry is the time in first place, the next the time within the first two, and
        // so on to five. With only two actors in the room, all but the first entry cover the whole
        // time.
        Assert.Equal([Seconds(roundTicks - otherDied), whole, whole, whole, whole], mine.LongestSecondsInTopPlaces);
        Assert.Equal([Seconds(otherDied - otherLeads), whole, whole, whole, whole], its.LongestSecondsInTopPlaces);
    }

    [Fact]
    public void ALeaveReportsTheQuestFiguresUpToTheLeaveWithTheLifeUnderWayAsItsLast()
    {
        Fight fight = Duel(1);
        fight.Place(fight.Human, 3000f, 3100f);
        Eat(fight, fight.Human, 1);
        Strike(fight, fight.Other, fight.Human, 3000f);
        fight.Play(2 * RoomSettings.TicksPerSecond);
        // Read before the leave. The client deployed at step 1 and never struck, so its time
        // without striking runs from there to this step.
        long left = fight.Room.Simulation.TickCount;
        fight.Room.Leave(fight.Human);

        QuestRound round = Assert.Single(fight.Host.Quests);
        Assert.Equal((UserId, 25, 1, Seconds(left - 1)), (round.UserId, round.MostDamageReceivedInOneLife, round.MostSteaksInOneLife, round.LongestSecondsWithoutStriking));
    }

    /// <summary>
    /// Cuts off the fraction: one step short of thirty seconds gives 29.
    /// </summary>
    private static int Seconds(long ticks) => (int)(ticks / RoomSettings.TicksPerSecond);

    /// <summary>Lays pickups of the table's records under the actor's character, one a step, each taken in its step.</summary>
    private static void Eat(Fight fight, FightActor actor, params short[] configIds)
    {
        foreach (short configId in configIds)
        {
            // Borrows an inactive entry of the room's own pickups, so each field the entry kept
            // from an earlier use has to be overwritten before the step.
            FightPickup pickup = fight.Room.Simulation.Pickups.ToArray().First(p => !p.Active);
            pickup.Active = true;
            pickup.Id = (short)(short.MaxValue - configId);
            pickup.Config = Tables.StaticEntities[configId];
            pickup.Position = actor.Fighter.Character!.Position;
            // Kept in line with the position by hand, as moving the pickup does not update its
            // sector.
            pickup.Sector = fight.Room.Simulation.Arena.SectorOf(pickup.Position);
            pickup.Status = SectorParam.StaticEntityParam.StatusFlags.Idle;
            pickup.StatusSeconds = 0f;
            fight.Play(1);
            // Checked after each step, so a pickup that was not taken fails here rather than as a
            // wrong figure later on.
            Assert.Equal(SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter, pickup.Status);
        }
    }

    /// <summary>
    /// The striker, at (<paramref name="x"/>, 3000) facing +y, swings once to the right at the target 100 ahead;
    /// returns the step its hit landed.
    /// </summary>
    private static long Strike(Fight fight, FightActor striker, FightActor target, float x)
    {
        fight.Place(striker, x, 3000f);
        FightCharacter victim = fight.Place(target, x, 3100f);
        int health = victim.Health;
        var swing = new FightInput { Attack = InputNetworkCode.RequestParam.Attack.Right };
        // Step applies fight.Input to the client before every tick and would overwrite a swing
        // applied directly; nothing in Step touches the other's input, so for it one Apply is
        // enough.
        if (striker == fight.Human)
        {
            fight.Input = swing;
        }
        else
        {
            striker.Fighter.Apply(swing);
        }
        long landed = -1;
        // Plays all twelve steps even after the hit has landed, so that the swing is over before
        // the next Strike begins. The victim's character is held on to, and its health can be read
        // even if the hit killed it.
        for (int i = 0; i < 12; i++)
        {
            fight.Play(1);
            if (landed < 0 && victim.Health < health)
            {
                landed = fight.Room.Simulation.TickCount;
            }
        }
        // Clears both ways of swinging, so that neither fighter strikes again in the steps that
        // follow.
        fight.Input = default;
        striker.Fighter.Apply(default);
        Assert.True(landed > 0, "the swing missed");
        return landed;
    }

    /// <summary>The client, facing +y from the map's middle, swings once to the right at the other client standing at (x, y).</summary>
    private static (FightCharacter Target, int Health) SwingAt(float x, float y)
    {
        Fight fight = Duel(1);
        fight.Place(fight.Human, 3000f, 3000f);
        FightCharacter target = fight.Place(fight.Other, x, y);
        int health = target.Health;
        fight.Input = new FightInput { Attack = InputNetworkCode.RequestParam.Attack.Right };
        fight.Play(12);
        return (target, health);
    }

    [Fact]
    public void TheSectorsAViewLeavesAreNamedAbandonedInTheThreeUpdatesAfter()
    {
        Fight fight = Duel(3);
        fight.Place(fight.Human, 3000f, 3000f);
        fight.Play(1);
        fight.Link.Clear();
        // From the middle to a corner: the middle's sectors (300 a side, 20 to a column) are out of view.
        fight.Place(fight.Human, 400f, 400f);
        // One update more than the repeats: the first ones must name the sectors left, and the
        // last must no longer carry the key at all.
        fight.Play(FightReplicator.AbandonRepeats + 1);

        // Column 9 of row 9, number 189: it covers 2700 to 3000 on both axes and touches the spot
        // the client left.
        short middle = (short)(9 + (9 * 20));
        List<EventData> updates = fight.Link.Updates();
        Assert.All(updates.Take(FightReplicator.AbandonRepeats), u => Assert.Contains(middle, (short[])u.Parameters[AbandonedSectors]!));
        Assert.False(updates[FightReplicator.AbandonRepeats].Parameters.ContainsKey(AbandonedSectors));
        // Sector 0 lies next to the client's new position at (400, 400), so it is in view and must
        // not be named.
        Assert.DoesNotContain((short)0, (short[])updates[0].Parameters[AbandonedSectors]!);
    }

    [Fact]
    public void TheChartNamesANewcomerOnlyOnceTheClientAcknowledgedTheRosterNamingIt()
    {
        Fight fight = new(seed: 11, roundSeconds: 120);
        // Stops one step short of a chart, so that the newcomer's join and the first chart fall
        // close together.
        fight.Play(FightReplicator.SlowEvery - 1);
        var newcomer = new FightActor(UserId + 1, "Newcomer", new RecordingLink(false));
        newcomer.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
        fight.Room.Join(newcomer);
        fight.Link.Clear();
        // The join goes out with the next step; its acknowledgement is held back over two charts.
        fight.Link.Acknowledges = false;
        fight.Play(2 * FightReplicator.SlowEvery);
        fight.Link.Acknowledges = true;
        fight.Play(FightReplicator.SlowEvery);

        // Nobody can be hurt yet (every character is still being deployed); of those who have eaten nothing the lower
        // actor ids come first, so the newcomer is among the first five.
        int[][] charts = fight.Link.Updates().Where(u => u.Parameters.ContainsKey(TopChartInfo)).Select(u => (int[])u.Parameters[TopChartInfo]!).ToArray();
        Assert.Equal(3, charts.Length);
        Assert.InRange(newcomer.Round.Place, 1, GameConfig.TopChartSendPlacesAmount);
        // Only the first fifteen entries are the five places; those after them are the client's
        // own.
        Assert.DoesNotContain(UserId + 1, charts[0][..15]);
        Assert.DoesNotContain(UserId + 1, charts[1][..15]);
        // Each place takes three entries starting with the actor's id, so place 2 is found at
        // index 3.
        Assert.Equal(UserId + 1, charts[2][3 * (newcomer.Round.Place - 1)]);
    }

    [Fact]
    public void ALeaveStoresAPlayedRoundOnceAndOnlyFromTheClientsOwnRoom()
    {
        var host = new RecordingHost();
        var settings = new RoomSettings { Size = 4, RoundSeconds = 60 };
        FightRoom room = HandBuiltFight.Room(settings, host, 3, out _);
        FightRoom another = HandBuiltFight.Room(settings, host, 4, out _);
        FightActor played = Client(room, UserId);
        FightActor watched = Client(room, UserId + 1);
        // Two clients are in a room of four, so two bots fill it. Only one client then requests a
        // start; the other just watches.
        room.Simulation.Roster.FillWithBots();
        Assert.Null(room.Simulation.Roster.RequestStart(played));
        room.Tick(1_000);
        Assert.Equal((room, room), (played.Room, watched.Room));
        Assert.NotNull(room.Replicator.ViewOf(played));

        // Leaving a room the actor is not in must change nothing: no result is stored and it keeps
        // its own room.
        another.Leave(played);
        Assert.Empty(host.Stored);
        Assert.Equal(room, played.Room);

        room.Leave(played);
        // The second leave finds the client gone already, and the watcher has no round to its
        // name, so neither adds a result to the first one's.
        room.Leave(played);
        room.Leave(watched);

        RoundResult stored = Assert.Single(host.Stored);
        Assert.Equal((UserId, true), (stored.UserId, stored.LeftEarly));
        Assert.All(new[] { played, watched }, a => Assert.Null(a.Room));
        Assert.Null(room.Replicator.ViewOf(played));
        Assert.All(room.Simulation.Actors, a => Assert.True(a.IsBot));
        Assert.Equal(4, room.Simulation.Actors.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClosedRoomStoresTheRoundOfEachClientThatPlayedItAsLeftEarlyWithoutThePenaltyAndLetsEveryoneGo(bool storeFails)
    {
        var host = new RecordingHost { Fails = storeFails };
        FightRoom room = HandBuiltFight.Room(new RoomSettings { Size = 4, RoundSeconds = 60 }, host, 3, out _);
        FightActor played = Client(room, UserId);
        FightActor watched = Client(room, UserId + 1);
        room.Simulation.Roster.FillWithBots();
        Assert.Null(room.Simulation.Roster.RequestStart(played));
        room.Tick(1_000);

        if (storeFails)
        {
            // The store's exception reaches the caller of Close, but the checks below are the same
            // for both rows: the clients have been let go all the same, and the store was not
            // tried again.
            Assert.Throws<InvalidOperationException>(room.Close);
        }
        else
        {
            room.Close();
        }

        Assert.All(new[] { played, watched }, a => Assert.Null(a.Room));
        RoundResult stored = Assert.Single(host.Stored);
        Assert.Equal((UserId, true, 4), (stored.UserId, stored.LeftEarly, stored.Players));
        // Counted by its place: the early leave's last would lose three.
        Assert.Equal(4 + 1 - (2 * stored.Place), stored.RatingChange);
        Assert.Equal(1, host.Calls);
    }

    /// <summary>
    /// Joins a client without requesting its start, so it only watches until the test does that.
    /// </summary>
    private static FightActor Client(FightRoom room, int id)
    {
        var actor = new FightActor(id, "Player " + id, new SilentFightLink());
        actor.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
        room.Join(actor);
        return actor;
    }

    private static float Vector2Distance(FightCharacter c, float x, float y) => System.Numerics.Vector2.Distance(c.Position, new System.Numerics.Vector2(x, y));

    private static int Count(object?[] events, byte type)
    {
        // The event arrays are flat: a kill is its type byte and three values.
        int count = 0;
        // The loop has no step of its own: each entry's length depends on its type, and one wrong
        // length would make the next type byte be read from the middle of an entry.
        for (int i = 0; i < events.Length;)
        {
            byte t = (byte)events[i]!;
            count += t == type ? 1 : 0;
            // A join carries a count at offset 6 and four values for each item counted, so a count
            // of 2 makes it 1 + 6 + 8 = 15 long. Types not listed take their type byte and one
            // value.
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
        /// <summary>
        /// The clients join before the bots are filled in, so the bots only get the seats left
        /// over. With bots false the room's settings keep that call from adding any. The starts are
        /// only requested here; the characters appear with the first step.
        /// </summary>
        public Fight(int seed, double roundSeconds, bool record = true, bool bots = true)
        {
            Room = HandBuiltFight.Room(new RoomSettings { RoundSeconds = roundSeconds, FillWithBots = bots }, Host, seed, out FightState state);
            State = state;
            Link = new RecordingLink(record);
            Human = new FightActor(UserId, "Tester", Link);
            Human.Loadout.CharacterInventoryIndex = Human.Loadout.WeaponInventoryIndex = 1;
            Human.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
            Room.Join(Human);
            if (!bots)
            {
                Other = new FightActor(UserId + 1, "Other", new RecordingLink(false));
                Other.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
                Room.Join(Other);
                Assert.Null(Room.Simulation.Roster.RequestStart(Other));
            }
            Room.Simulation.Roster.FillWithBots();
            Assert.Null(Room.Simulation.Roster.RequestStart(Human));
        }

        /// <summary>The second client of a room without bots, which sends nothing.</summary>
        public FightActor Other { get; } = null!;

        /// <summary>What the client asks for each step; it swings to the right unless a test says otherwise.</summary>
        public FightInput Input { get; set; } = new() { Attack = InputNetworkCode.RequestParam.Attack.Right };

        /// <summary>Puts the actor's character at (<paramref name="x"/>, <paramref name="y"/>), facing <paramref name="rotation"/>, past its deploy's protection.</summary>
        public FightCharacter Place(FightActor actor, float x, float y, float rotation = 0f)
        {
            FightCharacter c = actor.Fighter.Character!;
            c.Position = new System.Numerics.Vector2(x, y);
            c.Rotation = rotation;
            c.ImmortalSeconds = 0f;
            return c;
        }

        public FightRoom Room { get; }

        /// <summary>The room's state, for what a test writes into it that no step would.</summary>
        public FightState State { get; }

        public FightActor Human { get; }

        public RecordingLink Link { get; }

        public RecordingHost Host { get; } = new();

        /// <summary>
        /// The time handed to the room's next tick. It only moves forward, by one tick's length a
        /// step.
        /// </summary>
        public long Timestamp { get; set; } = 1_000;

        /// <summary>Whether the client deploys again as soon as it may, as its countdown ends.</summary>
        public bool Respawns { get; init; } = true;

        /// <summary>
        /// Counts granted starts, beginning at 1 for the one the constructor requested.
        /// </summary>
        public int Deploys { get; private set; } = 1;

        /// <summary>
        /// Steps begun without a character and without a pending start, so the step that carries
        /// out a deploy is not counted.
        /// </summary>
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
            // Tests the condition before each step, so one that already holds plays none. The cap
            // turns a condition that never comes true into a failed assertion instead of an
            // endless loop.
            for (int i = 0; i < 100_000 && !condition(); i++)
            {
                Step();
            }
            Assert.True(condition());
        }

        private void Step()
        {
            if (Human.Fighter.Character == null && !Human.Fighter.StartRequested)
            {
                DeadTicks++;
                // Asked again in each step the client lies dead; the refusals before the respawn
                // time has passed are expected and ignored.
                if (Respawns && Room.Simulation.Roster.RequestStart(Human) == null)
                {
                    Deploys++;
                }
            }
            Human.Fighter.Apply(Input);
            // Comes before the tick, so it covers what earlier steps sent and not what this one
            // will: an acknowledgement arrives one step late at the soonest.
            Link.Acknowledge();
            (Other?.Link as RecordingLink)?.Acknowledge();
            Room.Tick(Timestamp += RoomSettings.TickMilliseconds);
        }
    }

    private sealed class RecordingHost : IFightHost
    {
        public List<RoundResult> Stored { get; } = [];

        public List<QuestRound> Quests { get; } = [];

        public int Calls { get; private set; }

        /// <summary>Whether a store throws, once it has recorded what it was given.</summary>
        public bool Fails { get; init; }

        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results)
        {
            Calls++;
            // Records before it may throw, so a test of a failing store can still see what it was
            // given.
            Stored.AddRange(results.Select(r => r.Result));
            Quests.AddRange(results.Select(r => r.Quests));
            if (Fails)
            {
                throw new InvalidOperationException("the store failed");
            }
        }
    }

    /// <summary>Keeps what a client is sent; with nothing recorded it copies nothing, so a step is measured alone.</summary>
    private sealed class RecordingLink(bool record) : IFightLink
    {
        private readonly List<byte[]> _updates = [];
        private readonly List<byte[]> _roster = [];

        /// <summary>The datagram's room; a smaller one makes every update be filled by relevance.</summary>
        public int MaxUpdateBody { get; set; } = DatagramBody;

        public int LastUpdateLength { get; private set; }

        /// <summary>
        /// The two kinds are kept in separate lists, so the order in which events and updates were
        /// mixed is not part of these bytes.
        /// </summary>
        public IEnumerable<byte> AllBytes => _roster.Concat(_updates).SelectMany(b => b);

        public bool SendUpdate(ReadOnlySpan<byte> body)
        {
            // Kept even when nothing is recorded, since it needs no copy.
            LastUpdateLength = body.Length;
            if (record)
            {
                // The span is only good for the length of the call, so the bytes have to be copied
                // to be read later.
                _updates.Add(body.ToArray());
            }
            return true;
        }

        /// <summary>
        /// The number of the latest reliable send. The first is 1, so an AcknowledgedThrough of 0
        /// acknowledges nothing.
        /// </summary>
        private long _sent;

        /// <summary>The reliable sends the client has acknowledged, all of them up to this one.</summary>
        public long AcknowledgedThrough { get; set; }

        /// <summary>Whether the client acknowledges, with each step, what it was sent before.</summary>
        public bool Acknowledges { get; set; } = true;

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body)
        {
            if (record)
            {
                _roster.Add(body.ToArray());
            }
            return new DeliveryReceipt(0, ++_sent);
        }

        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => receipt.Sequence <= AcknowledgedThrough ? DeliveryState.Delivered : DeliveryState.Pending;

        /// <summary>The acknowledgements of what was sent by now arrive.</summary>
        public void Acknowledge()
        {
            if (Acknowledges)
            {
                AcknowledgedThrough = _sent;
            }
        }

        /// <summary>
        /// Events sent ready-made by code are discarded, so Roster and AllBytes hold only those
        /// sent as encoded bytes.
        /// </summary>
        public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
        {
        }

        /// <summary>
        /// Forgets the updates only; roster events stay, and so does the count of sends.
        /// </summary>
        public void Clear() => _updates.Clear();

        public List<EventData> Updates() => _updates.Select(static b => WireCodec.ReadEvent(b)).ToList();

        public List<EventData> Roster() => _roster.Select(static b => WireCodec.ReadEvent(b)).ToList();

        /// <summary>
        /// Statistics are not in every update, so this looks back for the last one that has them
        /// and throws if there is none.
        /// </summary>
        public int[] LastStatistics() => (int[])Updates().Last(u => u.Parameters.ContainsKey(RoundStatistics)).Parameters[RoundStatistics]!;
    }
}
