/*
 * Drives the battle mapping with whole fight updates and checks the world that results:
 * characters, projectiles, pickups, roster, chart and sectors. A test builds an update with
 * `Update` or `UpdateWithRoster`, passes it to `Apply`, then reads `Factory`, `Mapping` or the
 * raised events. The mapping already runs when a test body starts and keeps its roster, counter
 * and characters between updates, so the order of the `Apply` calls matters. Positions go in as
 * server units and come out as client units, 35 to 1. `Timestamp` is the stamp of the next update
 * and moves on by 50 ms unless a test sets it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Core;
using Engine;
using Karnholt.Fixtures;
using Karnholt.Server;
using Xunit;
using Flags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.CharacterParam.StatusFlags;

namespace Karnholt.Tests.World;

/// <summary>The mapping's own work on well-formed updates: snapshots, deaths, the sweep, damage, the chart, start and stop.</summary>
public sealed class ServerMappingManagerTests : MappingTest
{
    private readonly EventObserver<BattleLogEvent> _battleLog = new();
    /// <summary>
    /// Kills in the order they were logged, written as killer&gt;victim. A death without a killer
    /// adds no entry.
    /// </summary>
    private readonly List<string> _kills = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty and the
    /// subscription stands before the first update is applied.
    /// </summary>
    public ServerMappingManagerTests()
    {
        _battleLog.Subscribe(OnBattleLog);
    }

    /// <summary>
    /// The roster in the same update supplies the owner, and the record supplies level, rating and
    /// stamina. Server (350, 700) becomes client (10, 20). The character's counter is the number of
    /// the update that last reported it, and the first update has number 0.
    /// </summary>
    [Fact]
    public void ANewCharacterIsMadeForItsOwnersSlotAndPlacedAtOnce()
    {
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f, rotation: 90f, level: 2, rating: 1700, stamina: 40)]));

        CharacterBehaviour character = Factory.GetCharacter(2)!;
        CharacterModel model = character.CharacterModel;
        Assert.True(character.ImmediatlyTransform);
        Assert.Same(PlayerStorage.Instance!.GetPlayer(Actor2), model.Owner);
        Assert.Equal("Bera", model.Owner!.Name);
        Assert.Equal((short)1, model.CharacterConfig!.ConfigId);
        Assert.Equal((short)1, model.CharacterConfig.WeaponConfig!.ConfigId);
        Assert.Equal((2, 1700, 40, 100), (model.RoundLevel, model.Rating, model.StaminaPoints, model.HealthPoints));
        Assert.Equal(new Vector2(10f, 20f), character.CurrentServerState.BodyPosition);
        Assert.Equal(90f, character.CurrentServerState.BodyRotation, 1);
        Assert.Equal((short)0, character.UpdateCounter);

        // The server state is known as soon as the update is applied, but the body is checked only
        // after a frame. That frame puts it straight at x = 350 / 35 = 10 and clears the flag, so
        // later frames are not forced.
        EngineLoop.RunFrame(Frame);
        Assert.Equal(10f, character.Position.X, 3);
        Assert.False(character.ImmediatlyTransform);
    }

    /// <summary>
    /// The record carries just a character id. The link from character 1 to the hero, and the
    /// hero's team, come from the roster that travels with it.
    /// </summary>
    [Fact]
    public void TheHerosCharacterIsBoundByTheRoster()
    {
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(1, 350f, 700f)]));

        Assert.Same(Factory.GetCharacter(1), Hero.Instance.ActiveFightCharacter);
        Assert.Equal(Team.TeamAIndex, Hero.Instance.TeamIndex);
    }

    /// <summary>
    /// The first snapshot has no predecessor, so its velocities must be zero. Were the missing one
    /// read as the origin at time 0, a clock of 50 ms would give 10 / 0.05 = 200 units a second in
    /// x, while a large clock would hide the error.
    /// </summary>
    [Theory]
    [InlineData(50L)]
    [InlineData(30_000L)]
    [InlineData(1_766_000_000_000L)]
    public void ANewCharacterStartsStillWhateverTheServersClockCountsFrom(long serverTime)
    {
        Timestamp = serverTime;
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f, rotation: 90f)]));

        CharacterBehaviour.ServerState first = Factory.GetCharacter(2)!.CurrentServerState;
        Assert.Equal((Vector2.Zero, 0f), (first.BodyVelocity, first.BodyAngularVelocity));

        // The second snapshot shows that measuring does start: 35 server units are 1 client unit,
        // and 1 / 0.05 s = 20.
        Apply(Update().Sector(0, [FightUpdateBuilder.Character(2, 385f, 700f, rotation: 90f)]));
        Assert.Equal(20f, Factory.GetCharacter(2)!.CurrentServerState.BodyVelocity.X, 2);
    }

    /// <summary>
    /// Each row changes a few fields against a first snapshot at x 350, rotation 170, health 100
    /// and stamina 10. With equal stamps the velocities are zero, since there is no time to divide
    /// by, even though x and rotation differ. Missing fields are not treated alike: absent health
    /// keeps the last value, absent stamina becomes 0.
    /// </summary>
    public static TheoryData<string, long, float, float, short?, short?, float, float, int, int> Snapshots => new()
    {
        // case, ms after the first, x, rotation, health, stamina → velocity x, angular velocity, health, stamina
        { "35 units in 50 ms", 50, 385f, 170f, 90, 30, 20f, 0f, 90, 30 },
        { "the same time twice", 0, 385f, 20f, 90, 30, 0f, 0f, 90, 30 },
        // The rate is the negated shortest turn from the new rotation to the old: 20 degrees in 50 ms.
        { "170 to -170 the short way", 50, 350f, -170f, 90, 30, 0f, 400f, 90, 30 },
        { "no health keeps the last", 50, 350f, 170f, null, 30, 0f, 0f, 100, 30 },
        { "a short record has no stamina", 50, 350f, 170f, 100, null, 0f, 0f, 100, 0 },
    };

    [Theory]
    [MemberData(nameof(Snapshots))]
    public void ASnapshotIsMeasuredAgainstTheOneBefore(string name, long later, float x, float rotation, short? health, short? stamina, float velocityX, float angularVelocity, int healthThen, int staminaThen)
    {
        // Read before the first update is built, because `Timestamp` has moved on afterwards and
        // the row's offset counts from the first stamp.
        long first = Timestamp;
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f, rotation: 170f, health: 100, stamina: 10)]));
        Timestamp = first + later;

        Apply(Update().Sector(0, [FightUpdateBuilder.Character(2, x, 700f, rotation: rotation, health: health, stamina: stamina)]));

        CharacterBehaviour character = Factory.GetCharacter(2)!;
        CharacterBehaviour.ServerState state = character.CurrentServerState;
        Assert.True(Math.Abs(velocityX - state.BodyVelocity.X) < 0.05f, name + ": velocity " + state.BodyVelocity.X);
        Assert.Equal(0f, state.BodyVelocity.Y, 3);
        Assert.True(Math.Abs(angularVelocity - state.BodyAngularVelocity) < 1f, name + ": angular velocity " + state.BodyAngularVelocity);
        Assert.Equal((healthThen, staminaThen), (state.HealthPoints, state.StaminaPoints));
        // The model must follow the snapshot, so the same pair is expected in both places.
        Assert.Equal((healthThen, staminaThen), (character.CharacterModel.HealthPoints, character.CharacterModel.StaminaPoints));
        Assert.Equal((short)1, character.UpdateCounter);
    }

    /// <summary>
    /// The record's x and y become the body's x and z, multiplied by 30: -2 gives -60 and 1 gives
    /// 30. The lift of 150 is upwards although the sideways part is negative. The weapon gets 0.12
    /// of the body's vector, for example 150 × 0.12 = 18.
    /// </summary>
    [Fact]
    public void AFreshDeathPushesTheBodyAlongTheRecordsVectorLiftedByItsSidewaysPart()
    {
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f)]));

        Apply(Update().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f, status: Flags.JustDied, deadX: -2f, deadY: 1f)]));

        CharacterBehaviour character = Factory.GetCharacter(2)!;
        Assert.False(character.IsAlive);
        Assert.Equal(new Vector3(-60f, 150f, 30f), character.DieMotionVectorBody);
        Assert.True(Vector3.Distance(new Vector3(-7.2f, 18f, 3.6f), character.DieMotionVectorWeapon) < 1e-4f);
    }

    /// <summary>
    /// One update can name a character in two sectors. Once the first record has removed it, the
    /// second must not bring it back, or the body would reappear at once. Character 3, reported
    /// after the ignored record, shows that the rest of that sector is still read.
    /// </summary>
    [Fact]
    public void ACharacterRemovedByARecordIsNotMadeAgainByALaterRecordOfTheSameUpdate()
    {
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f)]));
        CharacterBehaviour removed = Factory.GetCharacter(2)!;

        FightUpdateBuilder update = Update();
        update.Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f, status: Flags.JustDied | Flags.NeedRemoveBody)]);
        update.Sector(1, [FightUpdateBuilder.Character(2, 360f, 700f), FightUpdateBuilder.Character(3, 400f, 700f)]);
        Apply(update);

        Assert.Null(Factory.GetCharacter(2));
        Assert.NotNull(Factory.GetCharacter(3));
        Assert.Equal(1, CharacterEvents.Count(e => e.CurrentType == CharacterEvent.Type.CharacterDestroyed));
        // The next update's record is a new character.
        Apply(Update().Sector(0, [FightUpdateBuilder.Character(2, 360f, 700f)]));
        Assert.NotSame(removed, Factory.GetCharacter(2));
    }

    /// <summary>
    /// The removal travels reliably, so it can overtake an update sent before it: a record in an update stamped no
    /// later than the removal's is a late one and goes unread; one stamped later names a character the server had
    /// already let go of.
    /// </summary>
    [Theory]
    [InlineData(false, -50, false)]
    [InlineData(false, 0, false)]
    [InlineData(false, 1, true)]
    [InlineData(true, -50, false)]
    [InlineData(true, 0, false)]
    [InlineData(true, 1, true)]
    public void ARecordSentBeforeItsCharactersRemovalMayArriveAfterIt(bool byWholeRoster, long stampedAfterRemoval, bool fault)
    {
        // The error has to be announced before the updates are applied. Only the rows stamped
        // after the removal expect it.
        if (fault)
        {
            ExpectLoggedError("Cannot find character with id = 3");
        }
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(3, 400f, 700f)]));
        Apply(Update().Sector(0, [FightUpdateBuilder.Character(3, 400f, 700f, status: Flags.IsDead | Flags.NeedRemoveBody)]));
        // This is the stamp the removal below will carry, taken before that update is built. The
        // offsets -50, 0 and 1 are measured from it, so 0 means an equal stamp, which still counts
        // as late.
        long removedAt = Timestamp;
        // Two ways to let a character go: a full roster that no longer lists character 3, though
        // its player stays, or a removal event for it alone.
        Apply(byWholeRoster
            ? Update().Actors(Actor(Actor1, "Hero"), Actor(Actor2, "Bera", 1), Actor(Actor3, "Cort", 1)).Characters((Actor1, 1), (Actor2, 2))
            : Update().Events(FightUpdateBuilder.Removed(3)));
        Assert.False(Mapping.FightInfo.Characters.ContainsKey(3));

        Timestamp = removedAt + stampedAfterRemoval;
        // Character 2 has not been reported before, so its presence afterwards shows that the
        // update itself was applied and only the record of character 3 had no effect.
        Apply(Update().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f), FightUpdateBuilder.Character(3, 400f, 700f, status: Flags.IsDead | Flags.NeedRemoveBody)]));

        Assert.Equal(fault ? ["Cannot find character with id = 3"] : [], Logged(LogType.Error));
        Assert.Null(Factory.GetCharacter(3));
        Assert.NotNull(Factory.GetCharacter(2));
    }

    /// <summary>
    /// The counter is a short that wraps, so age must be taken as a wrapped difference. From 32765
    /// the updates are numbered 32765, 32766, 32767, -32768, -32767 and -32766; the last is five
    /// after the first, though a plain comparison would call it smaller.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(32762)]
    [InlineData(32765)]
    [InlineData(32767)]
    [InlineData(-1)]
    public void ACharacterLastReportedInUpdateNIsSweptByUpdateNPlusFiveAlsoAcrossTheCountersWrap(short start)
    {
        Mapping.UpdateCounter = start;
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f), FightUpdateBuilder.Character(3, 400f, 700f)]));
        // Character 3 is reported throughout and serves as the control. Character 2 was last seen
        // in update N and must survive N+1 to N+4.
        for (int i = 1; i <= 4; i++)
        {
            Apply(Update().Sector(0, [FightUpdateBuilder.Character(3, 400f, 700f)]));
            Assert.NotNull(Factory.GetCharacter(2));
        }

        Apply(Update().Sector(0, [FightUpdateBuilder.Character(3, 400f, 700f)]));

        Assert.Null(Factory.GetCharacter(2));
        Assert.NotNull(Factory.GetCharacter(3));
        // Six updates were applied: N, the four of the loop and the sweeping one. Unchecked
        // arithmetic lets the expected value wrap as the counter does, so 32762 + 6 gives -32768.
        Assert.Equal(unchecked((short)(start + 6)), Mapping.UpdateCounter);
    }

    /// <summary>
    /// The list is read as character id and damage: (3, 12), then (9, 40), then a lone 2. No
    /// character 9 exists, so its pair is passed over, and the lone 2 has no amount. Character 2 is
    /// listened to as well, to show that the leftover id does not reach it.
    /// </summary>
    [Fact]
    public void TheHerosDamageReachesTheKnownCharactersInPairsAndTheOddElementIsLeft()
    {
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f), FightUpdateBuilder.Character(3, 400f, 700f)]));
        var taken = new List<(short, int)>();
        Factory.GetCharacter(2)!.CharacterModel.AddOnReceiveDamageFromHero(this, d => taken.Add((2, d)));
        Factory.GetCharacter(3)!.CharacterModel.AddOnReceiveDamageFromHero(this, d => taken.Add((3, d)));

        Apply(Update().Damage(3, 12, 9, 40, 2).Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f), FightUpdateBuilder.Character(3, 400f, 700f)]));

        Assert.Equal([((short)3, 12)], taken);
    }

    /// <summary>
    /// If the hero's place is among the filled ones, that row is only marked and keeps its own
    /// values: place 3 stays Cort 30/3. Otherwise a row from the hero's own data is appended under
    /// its real place, so five filled places and place 7 leave a gap at 6. With nothing filled, the
    /// hero's row stands alone.
    /// </summary>
    public static TheoryData<int, int, string> Charts => new()
    {
        // filled places, the hero's place → rows
        { 5, 3, "1 Hero 50/5, 2 Bera 40/4, 3h Cort 30/3, 4 Dain 20/2, 5 Eir 10/1" },
        { 5, 5, "1 Hero 50/5, 2 Bera 40/4, 3 Cort 30/3, 4 Dain 20/2, 5h Eir 10/1" },
        { 5, 7, "1 Hero 50/5, 2 Bera 40/4, 3 Cort 30/3, 4 Dain 20/2, 5 Eir 10/1, 7h Fenn 7/0" },
        { 2, 2, "1 Hero 50/5, 2h Bera 40/4" },
        { 0, 6, "6h Fenn 7/0" },
    };

    [Theory]
    [MemberData(nameof(Charts))]
    public void TheTopChartIsRebuiltFromTheFilledPlacesAndTheHerosOwnRow(int filled, int heroPlace, string rows)
    {
        // The index ties the names to the points: the player at index i has 50 - 10i points and 5
        // - i kills. Index 5, Fenn, is the one sent as the hero's own data.
        string[] names = ["Hero", "Bera", "Cort", "Dain", "Eir", "Fenn"];
        object?[][] actors = names.Select((n, i) => Actor(Actor1 + i, n)).ToArray();
        (int, int, int)[] places = Enumerable.Range(0, filled).Select(i => (Actor1 + i, 50 - (10 * i), 5 - i)).ToArray();
        int events = TopChartEventCount;

        Apply(Update().Actors(actors).TopChart(places, (Actor1 + 5, 7, 0), heroPlace));

        Assert.Equal(rows, string.Join(", ", Mapping.TopChartModel.Places.Select(p => p.Place + (p.IsHero ? "h " : " ") + p.PlayerName + " " + p.Points + "/" + p.Kills)));
        Assert.Equal(events + 1, TopChartEventCount);
        // An update without a chart must raise no chart event.
        Apply(Update());
        Assert.Equal(events + 1, TopChartEventCount);
        // Rows are joined by commas, so n rows hold n - 1 of them. This checks that the chart kept
        // its rows through the update that carried none.
        Assert.Equal(rows.Count(c => c == ','), Mapping.TopChartModel.Places.Count - 1);
    }

    [Fact]
    public void RoundStatisticsAreHandedOnAsSent()
    {
        Apply(Update().RoundStatistics(4, 2, 310, 120, 9, 75));

        RoundStatisticModel model = RoundStatisticModel.Instance;
        Assert.Equal((4, 2, 310, 120, 9, 75), (model.Place, model.Kills, model.MadeDamage, model.ReceivedDamage, model.Food, model.Lifetime));
    }

    /// <summary>
    /// Stopping twice must act once: the chart event rises by one, not two. While stopped, a full
    /// update changes neither the characters nor the counter. After a restart the counter goes on
    /// from 1 to 2 instead of beginning again.
    /// </summary>
    [Fact]
    public void StoppingRemovesTheCharactersAndTheRosterClearsTheChartKeepsTheCounterAndHearsNoMoreUpdates()
    {
        Apply(UpdateWithRoster().TopChart([(Actor1, 1, 1)], (Actor1, 1, 1), 1).Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f)]));
        int events = TopChartEventCount;

        Mapping.StopMapping();
        Mapping.StopMapping();

        Assert.Equal(0, Factory.CharacterCount);
        Assert.Empty(Mapping.FightInfo.Actors);
        Assert.Empty(Mapping.FightInfo.Characters);
        Assert.Empty(Mapping.TopChartModel.Places);
        Assert.Equal(events + 1, TopChartEventCount);
        Assert.False(Mapping.IsMapping);
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f)]));
        Assert.Equal((0, (short)1), (Factory.CharacterCount, Mapping.UpdateCounter));

        Assert.True(Mapping.StartMapping(Map));
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f)]));
        Assert.Equal((1, (short)2), (Factory.CharacterCount, Mapping.UpdateCounter));
    }

    /// <summary>
    /// Starting while already running answers true but ignores the new map. A caller that wants
    /// another map has to stop first.
    /// </summary>
    [Fact]
    public void StartingTwiceKeepsTheFirstMap()
    {
        BehaviourMap first = Mapping.SectoredMap!;

        Assert.True(Mapping.StartMapping(new MapConfig { ConfigId = 2, MapSize = new Vec2(600f, 600f) }));

        Assert.Same(Map, Mapping.MapConfig);
        Assert.Same(first, Mapping.SectoredMap);
        Assert.Equal((6, 4), (first.SectorsAmountX, first.SectorsAmountY));
    }

    /// <summary>
    /// Sizes are divided by the sector size and rounded up per axis: 310 by 290 with sectors of 300
    /// makes 2 by 1. The total must fit in a short: 181 × 181 = 32761 is accepted, 182 × 181 =
    /// 32942 is refused. Zero, negative, NaN and infinite sizes share one refusal.
    /// </summary>
    public static TheoryData<float, float, float, float, string?> MapSizes => new()
    {
        // map, sector (server units, x and y) → why it is refused
        { 6000f, 6000f, 300f, 300f, null },
        { 4200f, 1800f, 300f, 300f, null },
        { 1800f, 1200f, 300f, 300f, null },
        { 6000f, 6000f, 0f, 300f, "must both be positive" },
        { 6000f, -6000f, 300f, 300f, "must both be positive" },
        { float.NaN, 6000f, 300f, 300f, "must both be positive" },
        { 6000f, 6000f, 300f, float.PositiveInfinity, "must both be positive" },
        { 6000f, 6100f, 300f, 300f, null },
        { 1850f, 1200f, 300f, 300f, null },
        { 310f, 290f, 300f, 300f, null },
        { 6000f, 6000f, 0.01f, 0.01f, "sectors, above 32767" },
        { 182 * 300f, 181 * 300f, 300f, 300f, "makes 32942 sectors, above 32767" },
        { 181 * 300f, 181 * 300f, 300f, 300f, null },
    };

    [Theory]
    [MemberData(nameof(MapSizes))]
    public void AMapIsMirroredWithPositiveFiniteSizesOfAtMost32767SectorsThePartialOnesCounted(float mapX, float mapY, float sectorX, float sectorY, string? refusal)
    {
        // Needed because a running mapping keeps its first map and would answer true even for the
        // sizes to be refused.
        Mapping.StopMapping();
        var map = new MapConfig { MapSize = new Vec2(mapX, mapY), SectorSize = new Vec2(sectorX, sectorY) };
        if (refusal != null)
        {
            // The map is built without a `ConfigId`, so the message names map 0.
            ExpectLoggedError("Cannot map the battle on map 0: ");
        }

        bool started = Mapping.StartMapping(map);

        Assert.Equal(refusal == null, started);
        Assert.Equal(started, Mapping.IsMapping);
        if (refusal != null)
        {
            Assert.Contains(refusal, Assert.Single(Logged(LogType.Error)), StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(((short)Math.Ceiling(mapX / sectorX), (short)Math.Ceiling(mapY / sectorY)), (Mapping.SectoredMap!.SectorsAmountX, Mapping.SectoredMap.SectorsAmountY));
        }
    }

    /// <summary>
    /// Sectors are numbered column by column: x index × 4 + y index on this map of 6 by 4. So (x 0,
    /// y 1) is sector 1 and (x 1, y 0) is sector 4. Sector 0 is abandoned too and is empty, which
    /// must do no harm.
    /// </summary>
    [Fact]
    public void AbandonedSectorsDropTheirPickupsAndOnlyTheirs()
    {
        BehaviourMap map = Mapping.SectoredMap!;
        var pickups = new[] { new Pickup(1), new Pickup(2), new Pickup(3), new Pickup(4) };
        // 300 server units are 8.57 client units: the first three in sector 1 (x 0-8.57, y 8.57-17.1), the last in sector 4.
        map.Add(pickups[0], new Vector2(1f, 9f));
        map.Add(pickups[1], new Vector2(8f, 17f));
        map.Add(pickups[2], new Vector2(4f, 12f));
        map.Add(pickups[3], new Vector2(9f, 1f));
        Assert.Equal((3, 1), (map.GetSector(1).Count, map.GetSector(4).Count));

        Apply(Update().AbandonedSectors(0, 1));

        // The sector drops the pickups itself, so they are told to die without removing
        // themselves. A true flag would mean that a pickup had also called `Remove` on its sector.
        Assert.Equal([false, false, false], pickups[..3].Select(p => p.RemovedFromSector));
        Assert.All(pickups[..3], p => Assert.Equal(1, p.Deaths));
        Assert.Equal(0, pickups[3].Deaths);
        Assert.Equal((0, 1), (map.GetSector(1).Count, map.GetSector(4).Count));
    }

    /// <summary>
    /// The default is an object of its own, kept after the first read. It must not be the table's
    /// entry, or a change to the default would also change the table.
    /// </summary>
    [Fact]
    public void TheDefaultCharacterIsTheTablesFirstWithTheTablesFirstWeaponMadeOnce()
    {
        CharacterConfig config = Mapping.DefaultCharacterConfig!;

        Assert.Equal(((short)1, (short)1), (config.ConfigId, config.WeaponConfig!.ConfigId));
        Assert.Same(config, Mapping.DefaultCharacterConfig);
        Assert.NotSame(CharacterConfigStorage.Instance.BaseConfigs[1], config);
    }

    [Fact]
    public void TheTwoTeamsAnswerTheirIndices()
    {
        Assert.Equal(Team.TeamAIndex, Mapping.GetTeam(0)!.Index);
        Assert.Equal(Team.TeamBIndex, Mapping.GetTeam(1)!.Index);
        Assert.Null(Mapping.GetTeam(Team.UndefinedIndex));
    }

    /// <summary>
    /// The first payload is a complete fight update, so its operation code alone keeps it from
    /// being applied. The second wrapper carries no event. The counter at 0 shows that neither was
    /// counted.
    /// </summary>
    [Fact]
    public void OtherEventsAreNotFightUpdates()
    {
        new ServerEventWrapper(new Karnholt.Server.ServerEvent(EventOperationCode.LobbyUpdate, UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(2, 1f, 1f)]).Build(), false, false, 0)).Launch();
        new ServerEventWrapper().Launch();

        Assert.Equal((0, (short)0), (Factory.CharacterCount, Mapping.UpdateCounter));
    }

    /// <summary>
    /// In these rows status 1 marks a new projectile, 2 a death, 3 both and 0 plain flight. A lone
    /// death never creates a projectile and leaves a known one at its old place instead of moving
    /// it to the record's (20, 10). The weapon is told of the projectile once, even when three
    /// updates report it. The deploy sound belongs to new ones only.
    /// </summary>
    public static TheoryData<string, byte, bool, int, string> ProjectileRecords => new()
    {
        // case, status, owner's character on the map, updates that reported it before → what the world holds after it
        { "a death alone of an unknown one", 2, true, 0, "none" },
        { "a death alone of a known one", 2, true, 1, "at (0.0, 0.0) fixed, fired by 2" },
        { "one seen in flight", 0, true, 0, "at (20.0, 10.0), fired by 2" },
        { "one seen in flight in a third update", 0, true, 2, "at (20.0, 10.0), fired by 2" },
        { "a new one", 1, true, 0, "at shoot + along, fired by 2, deployed" },
        { "a new one that dies at once", 3, true, 0, "at shoot + along fixed, fired by 2, deployed" },
        { "a new one without its owner's character", 1, false, 0, "at (0.0, 0.0), deployed" },
    };

    [Theory]
    [MemberData(nameof(ProjectileRecords))]
    public void AProjectileRecordMakesMovesOrEndsItsProjectile(string name, byte status, bool ownerOnMap, int reportedBefore, string outcome)
    {
        // The owner's record goes into each update or into none, so the rows differ in whether a
        // shooter exists on the map.
        object?[] owner = ownerOnMap ? [FightUpdateBuilder.Character(2, 350f, 700f, rotation: 90f)] : [];
        Apply(UpdateWithRoster().Sector(0, owner));
        for (int i = 0; i < reportedBefore; i++)
        {
            Apply(Update().Sector(0, owner, [FightUpdateBuilder.Projectile(50, 1, 0, 0f, 0f, 350f, 0f, Actor2)]));
        }
        // Counted just before the record under test, so that only a sound started by that record
        // reads as deployed.
        int deploys = AudioLog.Played.Count(p => p.Clip.Name.StartsWith("ProjectileDeploy", StringComparison.Ordinal));

        // 700 server units in 50 ms read 350 × 0.8 = 280 client units a second; the place is (20, 10) in client units.
        Apply(Update().Sector(0, owner, [FightUpdateBuilder.Projectile(50, 1, status, 700f, 350f, 350f, 0f, Actor2)]));

        ProjectileBehaviour? projectile = Factory.GetProjectile(50);
        string seen = "none";
        if (projectile != null)
        {
            CharacterBehaviour? shooter = Factory.GetCharacter(2);
            Vector2 shoot = shooter == null ? default : shooter.CharacterModel.GetWeaponShootPosition(50) + new Vector2(20f * K, 0f);
            // A vector prints as <20.0, 10.0>, and the brackets are swapped to match the rows. The
            // invariant culture keeps the decimal point and the comma the same on any machine.
            seen = (shooter != null && Vector2.Distance(projectile.Position, shoot) < 1e-4f ? "at shoot + along" : "at " + projectile.Position.ToString("F1", System.Globalization.CultureInfo.InvariantCulture).Replace("<", "(", StringComparison.Ordinal).Replace(">", ")", StringComparison.Ordinal))
                + (projectile.IsFixedBehaviour ? " fixed" : string.Empty)
                + Fired(shooter)
                + (AudioLog.Played.Count(p => p.Clip.Name.StartsWith("ProjectileDeploy", StringComparison.Ordinal)) > deploys ? ", deployed" : string.Empty);
            // For statuses 0, 1 and 3 the server state holds the record's own place, even where
            // the projectile is shown at the weapon or at the origin. A lone death is judged by
            // its outcome text alone.
            if (status != 2)
            {
                Assert.True(Vector2.Distance(new Vector2(280f, 0f), projectile.State.Velocity) < 0.1f, name + ": velocity " + projectile.State.Velocity);
                Assert.Equal(new Vector2(20f, 10f), projectile.State.Position);
            }
        }
        Assert.True(outcome == seen, name + ": " + seen);
    }

    /// <summary>", fired by 2" when character 2's weapon was told of projectile 50 once; how often when more.</summary>
    private static string Fired(CharacterBehaviour? shooter)
    {
        int told = shooter == null ? 0 : shooter.WeaponBehaviour.LastShootProjectileIds.ToArray().Count(id => id == 50);
        return told == 0 ? string.Empty : told == 1 ? ", fired by 2" : ", fired by 2 " + told + " times";
    }

    /// <summary>
    /// In these rows 8 is a taking and 12, which is 8 + 4, a drop. The 4 without the 8, as in 5,
    /// leaves the pickup idle.
    /// </summary>
    public static TheoryData<byte, StaticEntityModel.State, bool> PickupStates => new()
    {
        // status → state, with the interacting character
        { 0, StaticEntityModel.State.Idle, false },
        { 1, StaticEntityModel.State.Idle, false },
        { 5, StaticEntityModel.State.Idle, false },
        { 2, StaticEntityModel.State.Spawning, false },
        { 12, StaticEntityModel.State.DroppingByCharacter, true },
        { 8, StaticEntityModel.State.BeingTakenByCharacter, true },
    };

    [Theory]
    [MemberData(nameof(PickupStates))]
    public void APickupRecordSetsTheStateItsStatusSaysAndTheCharacterOfADropOrATaking(byte status, StaticEntityModel.State state, bool interacting)
    {
        Apply(UpdateWithRoster().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f)]));

        // The record names character 2 in every row, so a null interacting character follows from
        // the status and not from a missing id.
        Apply(Update().Sector(0, [FightUpdateBuilder.Character(2, 350f, 700f)], pickups: [FightUpdateBuilder.Pickup(60, 3, 700f, 350f, status, 2)]));

        StaticEntityBehaviour pickup = Factory.GetStaticEntity(60)!;
        Assert.Equal(state, pickup.CurrentState);
        Assert.Same(interacting ? Factory.GetCharacter(2) : null, pickup.InteractingCharacter);
        Assert.Equal(new Vector2(20f, 10f), pickup.TargetPosition);
        Assert.Equal((short)3, pickup.StaticEntityConfig!.ConfigId);
    }

    [Fact]
    public void APickupStaysInItsFirstSectorAndGoesWithItAndAgainReportedIsMadeAnew()
    {
        // (700, 350) lies in sector 9 (x index 2, y index 1); (1300, 350) in sector 17 (x index 4).
        Apply(Update().Sector(0, pickups: [FightUpdateBuilder.Pickup(61, 1, 700f, 350f, 1), FightUpdateBuilder.Pickup(62, 1, 1300f, 350f, 1)]));
        StaticEntityBehaviour first = Factory.GetStaticEntity(61)!;
        // Pickup 61 is now reported inside sector 17 but stays filed under sector 9. That is why
        // abandoning 9 below removes it, while 62, filed under 17, remains.
        Apply(Update().Sector(0, pickups: [FightUpdateBuilder.Pickup(61, 1, 1300f, 350f, 1)]));
        Assert.Same(Mapping.SectoredMap!.GetSector(9), first.Sector);

        Apply(Update().AbandonedSectors(9));

        Assert.Null(Factory.GetStaticEntity(61));
        Assert.NotNull(Factory.GetStaticEntity(62));
        Assert.Equal((0, 1), (Mapping.SectoredMap.GetSector(9).Count, Mapping.SectoredMap.GetSector(17).Count));
        Apply(Update().Sector(0, pickups: [FightUpdateBuilder.Pickup(61, 1, 700f, 350f, 1)]));
        Assert.Same(Mapping.SectoredMap.GetSector(9), Factory.GetStaticEntity(61)!.Sector);
        Assert.Equal(1, Mapping.SectoredMap.GetSector(9).Count);

        // Stopping also destroys the pickups. The sectored map can still be read afterwards, and
        // its sectors are empty.
        Mapping.StopMapping();
        Assert.Equal(0, Factory.StaticEntityCount);
        Assert.Equal(0, Mapping.SectoredMap.GetSector(17).Count);
    }

    /// <summary>
    /// Follows one battle through four updates, each building on the roster left by the one before.
    /// Player events and character records arrive together, so both sides are checked after a step:
    /// the roster in `FightInfo` and the bodies in the world.
    /// </summary>
    [Fact]
    public void TheRosterFollowsJoinsKillsDeathsAndLeaves()
    {
        var heroEvents = new List<string>();
        using var heroObserver = new EventObserver<BattleHeroEvent>();
        heroObserver.Subscribe(e => heroEvents.Add(e.EventType + " " + e.TimeToSpawn));
        object?[] Two() => [FightUpdateBuilder.Character(1, 100f, 100f), FightUpdateBuilder.Character(2, 200f, 100f)];

        Apply(Update().Actors(Actor(Actor1, "Hero"), Actor(Actor2, "Bera", 1)).Characters((Actor1, 1), (Actor2, 2)).Sector(0, Two()));
        // The join, the spawn and the first record of character 3 share one update. Its owner's
        // name shows that the events already count when the record is read.
        Apply(Update()
            .Events(FightUpdateBuilder.Joined(Actor(Actor3, "Cort", 1)), FightUpdateBuilder.Spawned(Actor3, 3))
            .Sector(0, [.. Two(), FightUpdateBuilder.Character(3, 300f, 100f)]));
        Assert.Equal("Cort", Factory.GetCharacter(3)!.CharacterModel.OwnerName);
        Assert.Equal(1, PlayerStorage.Instance!.GetPlayer(Actor3).TeamIndex);

        // Character 2 has a killer, character 3 just dies, so only one kill is logged. The hero is
        // the killer here, and its event carries 0 rather than the victim's 5 seconds.
        Apply(Update()
            .Events(FightUpdateBuilder.Killed(2, Actor1, 5f), FightUpdateBuilder.Died(3, 4f))
            .Sector(0, [
                FightUpdateBuilder.Character(1, 100f, 100f),
                FightUpdateBuilder.Character(2, 200f, 100f, status: Flags.JustDied, deadX: 1f, deadY: 0f),
                FightUpdateBuilder.Character(3, 300f, 100f, status: Flags.JustDied, deadX: 0f, deadY: 1f)]));
        Assert.Equal(["Hero>Bera"], _kills);
        Assert.Equal(["KilledSomebody 0"], heroEvents);
        Assert.Equal("1(100,100)hp100 2(200,100)hp100† 3(300,100)hp100†", Characters());

        // Now the hero is the victim, so its event carries the 6. Character 2 is removed, its
        // player leaves and its last record arrives, all in one update, and it must not come back.
        Apply(Update()
            .Events(FightUpdateBuilder.Removed(2), FightUpdateBuilder.Left(Actor2), FightUpdateBuilder.Killed(1, Actor3, 6f))
            .Sector(0, [
                FightUpdateBuilder.Character(1, 100f, 100f, status: Flags.JustDied, deadX: 1f, deadY: 0f),
                FightUpdateBuilder.Character(2, 200f, 100f, status: Flags.IsDead | Flags.NeedRemoveBody),
                FightUpdateBuilder.Character(3, 300f, 100f, status: Flags.IsDead)]));

        Assert.Equal([Actor1, Actor3], Mapping.FightInfo.Actors.Keys.Order());
        Assert.Equal([(short)1, (short)3], Mapping.FightInfo.Characters.Keys.Order());
        Assert.Equal("1(100,100)hp100† 3(300,100)hp100†", Characters());
        Assert.Equal(["Hero>Bera", "Cort>Hero"], _kills);
        Assert.Equal(["KilledSomebody 0", "WasKilled 6"], heroEvents);
        // Only the events of the latest update are held, in the order sent; those of the earlier
        // updates are gone.
        Assert.Equal([FightInfo.EventInfo.Type.CharacterRemoved, FightInfo.EventInfo.Type.PlayerLeftGame, FightInfo.EventInfo.Type.CharacterWasKilled], Mapping.FightInfo.Events.Select(e => e.EventType));
    }

    private void OnBattleLog(BattleLogEvent e) => _kills.Add(e.Player1 + ">" + e.Player2);

    /// <summary>A pickup stand-in that keeps its sector as a pickup does and counts its deaths.</summary>
    private sealed class Pickup(short id) : ISectorEntity
    {
        public short StaticEntityId => id;

        public BehaviourMapSector? Sector { get; private set; }

        public int Deaths { get; private set; }

        /// <summary>
        /// Turns true only when the pickup itself called `Remove` on its sector, which is how a
        /// test tells who did the removing.
        /// </summary>
        public bool RemovedFromSector { get; private set; }

        public void AddToSector(BehaviourMapSector sector)
        {
            Sector = sector;
            sector.Add(this);
        }

        /// <summary>
        /// With false the sector is forgotten first, so the removal below is skipped and the caller
        /// has to clear the sector. With true the pickup takes itself out.
        /// </summary>
        public void Die(bool removeFromSector)
        {
            if (!removeFromSector)
            {
                Sector = null;
            }
            Deaths++;
            // A pickup's destruction takes it out of the sector it still knows.
            if (Sector != null)
            {
                Sector.Remove(this);
                RemovedFromSector = true;
            }
        }
    }
}
