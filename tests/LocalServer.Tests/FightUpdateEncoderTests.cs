/*
 * Checks what a client would read in an encoded fight update: each test sets up records by hand,
 * has the plan choose what the update carries, lets a FightUpdateEncoder write it and decodes the
 * bytes with WireCodec. The order matters: records are in place before the plan chooses, the plan
 * has chosen before the encoder runs, and Written is read last. Decoded values come back boxed, so
 * the casts in the assertions also check the wire type, since unboxing to another type throws. The
 * character status tests go through StatusOf, which runs that whole path for one character; no
 * test keeps state for another.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Karnholt.Server;
using Realtime;
using Realtime.Wire;
using Xunit;
using static Karnholt.FightUpdateNetworkCode.EventParam;
using Flags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.CharacterParam.StatusFlags;

namespace Karnholt.LocalServer.Tests;

/// <summary>A planned update written by the encoder and read back by the wire's decoder, on records built by hand.</summary>
public sealed class FightUpdateEncoderTests
{
    /// <summary>
    /// Larger than an int can hold (about 2.1 billion), so a timestamp cut to 32 bits would not
    /// read back equal.
    /// </summary>
    private const long Timestamp = 123_456_789_012;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlannedUpdateReadsBackAsItsRecordsGroupedByTheirSectors(bool slow)
    {
        var fight = new HandBuiltRecords();
        FightCharacter own = fight.Own(fight.SectorMiddle(3, 3));
        // The view starts elsewhere: the sectors it leaves are named.
        fight.Choose(slow: false);
        // Eleven rows on from row 3, so the sectors around the old place drop out of the view, and
        // the second plan below has some to name as abandoned.
        own.Position = fight.SectorMiddle(3, 14);
        own.Health = 321;
        fight.Hits.Add(new FightHit(fight.Client, 7, 40));
        // Off the sector's middle by (5, 6), so its sector has to come from the position itself
        // and the record does not share the body's place.
        FightCharacter died = fight.Deploy(1, fight.SectorMiddle(4, 14) + new Vector2(5f, 6f));
        died.Dead = true;
        // Dying in the current tick is what makes the status say JustDied and the record carry the
        // death vector; the body below died BodyTicks earlier and gets NeedRemoveBody instead.
        died.DiedTick = fight.Tick;
        died.DeathVector = new Vector2(0.25f, -0.5f);
        FightCharacter body = fight.Deploy(2, fight.SectorMiddle(4, 14));
        body.Dead = true;
        body.DiedTick = fight.Tick - RosterSystem.BodyTicks;
        FightProjectile thrown = fight.Projectile(0, fight.SectorMiddle(3, 13));
        // Being listed in Thrown, not anything on the projectile itself, is what the JustCreated
        // status asserted below comes from.
        fight.Thrown.Add(thrown);
        thrown.Velocity = new Vector2(280f, -560f);
        FightPickup pickup = fight.Pickup(0, fight.SectorMiddle(4, 13), SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter);
        pickup.InteractingCharacter = own.Id;
        // Plans again, now that the character has moved and the other records exist; the encoder
        // writes this plan, not the first one.
        fight.Choose(slow);
        fight.Standing = [(HandBuiltRecords.ClientId, 9, 1)];
        var encoder = new FightUpdateEncoder();

        encoder.Update(fight.Client, fight.View, fight.Plan, fight.Step, fight, Timestamp);

        EventData update = WireCodec.ReadEvent(encoder.Written);
        Assert.Equal(EventOperationCode.FightUpdate, update.Code);
        Assert.Equal(Timestamp, (long)update.Parameters[FightUpdateNetworkCode.EventParam.Timestamp]!);
        Assert.Equal(fight.Plan.Abandoned.ToArray(), (short[])update.Parameters[AbandonedSectors]!);
        // Keeps the comparison above from passing on two empty lists: the sector the character
        // started in has to be among those named.
        Assert.Contains(fight.Arena.SectorAt(3, 3), fight.Plan.Abandoned.ToArray());
        Assert.Equal(new short[] { 7, 40 }, (short[])update.Parameters[DamageInfo]!);
        // The chart and the statistics go together, present in a slow update and absent otherwise;
        // a missing parameter has no key at all.
        Assert.Equal(slow, update.Parameters.ContainsKey(TopChartInfo));
        Assert.Equal(slow, update.Parameters.ContainsKey(RoundStatistics));
        if (slow)
        {
            Assert.Equal([HandBuiltRecords.ClientId, 9, 1], ((int[])update.Parameters[TopChartInfo]!)[..3]);
        }

        // Keyed by id over all three kinds. Add throws on a key already there, so a record written
        // twice, or in two sectors, fails the test here.
        var records = new Dictionary<short, (short Sector, object?[] Record)>();
        foreach (Dictionary<byte, object?> sector in ((object?[])update.Parameters[SectorsInfo]!).Cast<Dictionary<byte, object?>>())
        {
            short id = (short)sector[SectorParam.SectorId]!;
            foreach (byte kind in new[] { SectorParam.Characters, SectorParam.Projectiles, SectorParam.StaticEntities })
            {
                // A sector without records of a kind may lack that key, which counts as an empty
                // list. Each kind's record starts with its id, so element 0 serves for all three.
                foreach (object?[] record in sector.TryGetValue(kind, out object? list) ? ((object?[])list!).Cast<object?[]>() : [])
                {
                    records.Add((short)record[0]!, (id, record));
                }
            }
        }
        Assert.Equal(new short[] { own.Id, died.Id, body.Id, thrown.Id, pickup.Id }.Order(), records.Keys.Order());
        // Works out the sector again from the position read back, so a record filed under the
        // wrong sector id fails even when its own fields are right.
        Assert.All(records.Values, r => Assert.Equal(fight.Arena.SectorOf(Position(r.Record)), r.Sector));

        object?[] ownRecord = records[own.Id].Record;
        Assert.Equal((own.Position.X, own.Position.Y, (short)321), ((float)ownRecord[SectorParam.CharacterParam.PositionX]!, (float)ownRecord[SectorParam.CharacterParam.PositionY]!, (short)ownRecord[SectorParam.CharacterParam.HealthPoints]!));
        // Looks at the dead bit only; the character's other flags are left to the status tests
        // below.
        Assert.Equal(0, (int)ownRecord[SectorParam.CharacterParam.Status]! & SectorParam.CharacterParam.StatusFlags.IsDead);
        // The death vector is null for a living character, so a reader has to expect null here and
        // not zero.
        Assert.Null(ownRecord[SectorParam.CharacterParam.DeadMoveVectorX]);
        object?[] diedRecord = records[died.Id].Record;
        Assert.Equal(SectorParam.CharacterParam.StatusFlags.IsDead | SectorParam.CharacterParam.StatusFlags.JustDied, (int)diedRecord[SectorParam.CharacterParam.Status]!);
        Assert.Equal((0.25f, -0.5f), ((float)diedRecord[SectorParam.CharacterParam.DeadMoveVectorX]!, (float)diedRecord[SectorParam.CharacterParam.DeadMoveVectorY]!));
        Assert.Equal(SectorParam.CharacterParam.StatusFlags.IsDead | SectorParam.CharacterParam.StatusFlags.NeedRemoveBody, (int)records[body.Id].Record[SectorParam.CharacterParam.Status]!);
        object?[] thrownRecord = records[thrown.Id].Record;
        Assert.Equal(SectorParam.ProjectileParam.StatusFlags.JustCreated, (byte)thrownRecord[SectorParam.ProjectileParam.Status]!);
        Assert.Equal(HandBuiltRecords.ClientId, (int)thrownRecord[SectorParam.ProjectileParam.OwnerId]!);
        // Server units a second over 28, quantised over -2000 to 2000.
        Assert.Equal(10f, NetworkConfig.VelocityConverter.ToFloat((short)thrownRecord[SectorParam.ProjectileParam.LinearVelocityX]!), 0.1f);
        // -560 / 28 = -20. A 16-bit value spread over a span of 4000 moves in steps of at least
        // 4000 / 65535, about 0.06, hence the tolerance of 0.1.
        Assert.Equal(-20f, NetworkConfig.VelocityConverter.ToFloat((short)thrownRecord[SectorParam.ProjectileParam.LinearVelocityY]!), 0.1f);
        object?[] pickupRecord = records[pickup.Id].Record;
        Assert.Equal((SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter, own.Id), ((byte)pickupRecord[SectorParam.StaticEntityParam.Status]!, (short)pickupRecord[SectorParam.StaticEntityParam.InteractingCharacterId]!));
    }

    /// <summary>
    /// The chart names only actors the client knows, the places left empty as -1; the chart of a round the client saw
    /// end is shown as it was, but for an actor that left since, the room's first among them.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TheChartNamesOnlyActorsTheClientKnowsAndEmptiesThePlacesLeft(bool endedRound, bool firstLeft)
    {
        var fight = new HandBuiltRecords();
        fight.Own(fight.SectorMiddle(3, 3));
        FightActor reader = fight.Client;
        // An actor the view was never told of, so its place in the chart has to come out empty.
        int left = 77;
        if (firstLeft)
        {
            // The client's actor, the room's first, left; a later one reads the chart.
            reader = new FightActor(5, "Later", fight.Link);
            // The later actor has to be told as joined to count as known to this view; telling
            // that the first one left then makes its id unknown again.
            fight.View.Told(new FightEvent(FightInfoParam.EventType.PlayerJoinedGame, reader, null, 0), fight.Link.SendReliable([]));
            fight.View.Told(new FightEvent(FightInfoParam.EventType.PlayerLeftGame, fight.Client, null, 0), fight.Link.SendReliable([]));
            left = fight.Client.ActorId;
        }
        int id = reader.ActorId;
        // Three ints a place: the one that left first, the reader second, then nine -1 for three
        // empty places. Four more ints follow, beginning with the reader's own three. ShownChart
        // must have room for all nineteen, or CopyTo throws.
        int[] ended = [left, 30, 3, id, 20, 2, -1, -1, -1, -1, -1, -1, -1, -1, -1, id, 20, 2, 2];
        // The same two actors in the same order as the ended chart, so the cases differ only in
        // how the missing one is handled: here it is skipped and the reader moves up to the first
        // place.
        fight.Standing = [(left, 30, 3), (id, 20, 2)];
        ended.CopyTo(fight.View.ShownChart, 0);
        fight.View.ShowsLastRound = endedRound;
        // Gathers and chooses by hand because the reader is not always the fight's own client. The
        // step is slow because only then is the chart sure to be due.
        fight.Plan.Gather(fight.Characters, fight.Projectiles, fight.Pickups);
        fight.Plan.Choose(reader, fight.View, fight.Step, fight.Characters, slow: true);
        var encoder = new FightUpdateEncoder();

        encoder.Update(reader, fight.View, fight.Plan, fight.Step, fight, Timestamp);

        int[] chart = (int[])WireCodec.ReadEvent(encoder.Written).Parameters[TopChartInfo]!;
        // The ended chart keeps its places: the one that left is emptied where it stood.
        int own = endedRound ? 1 : 0;
        // With an ended round the reader stays at place 1 and place 0 reads -1, -1, -1; in a
        // running one it stands at place 0. Every other place must be empty in both.
        Assert.All(Enumerable.Range(0, GameConfig.TopChartSendPlacesAmount), place =>
            Assert.Equal(place == own ? [id, 20, 2] : [-1, -1, -1], chart[(3 * place)..((3 * place) + 3)]));
    }

    /// <summary>
    /// A swing is told on its own side while its weapon is active, that is until only its rest is left; its first
    /// step is told as its start.
    /// </summary>
    [Theory]
    [InlineData(-1, 0.001f, false, Flags.IsWeaponActivated | Flags.IsAttakingToLeft)]
    [InlineData(1, 0.001f, false, Flags.IsWeaponActivated)]
    [InlineData(-1, 0f, false, Flags.Default)]
    [InlineData(1, 0f, false, Flags.Default)]
    [InlineData(-1, 0.2f, true, Flags.IsWeaponAttacking | Flags.IsWeaponActivated | Flags.IsAttakingToLeft)]
    [InlineData(1, 0.2f, true, Flags.IsWeaponAttacking | Flags.IsWeaponActivated)]
    public void ASwingIsToldOnItsOwnSideWhileItsWeaponIsActive(int side, float pastRest, bool started, int expected)
    {
        var fight = new HandBuiltRecords();
        FightCharacter own = fight.Own(fight.SectorMiddle(3, 3));
        // A second character in the same sector, so the status is checked in the client's own
        // record and in another's.
        FightCharacter other = fight.Deploy(1, fight.SectorMiddle(3, 3));
        foreach (FightCharacter c in new[] { own, other })
        {
            c.SwingSide = side;
            // DeactivationTime is the rest at the end of a swing. With 0 past it only the rest is
            // left and no flag is expected; with 0.001 the weapon still counts as active.
            c.SwingSeconds = c.Owner.Loadout.DeactivationTime + pastRest;
            if (started)
            {
                fight.SwingsStarted.Add(c);
            }
        }

        // Both statuses sit in one tuple, so a failure shows the two together. Each StatusOf call
        // plans and encodes an update of its own.
        Assert.Equal((expected, expected), (StatusOf(fight, own), StatusOf(fight, other)));
    }

    /// <summary>What else a standing character's status tells: a level that wastes its health, its deploy's protection, its smile while it shows.</summary>
    [Theory]
    [InlineData(1, 0f, 0, 0f, Flags.Default)]
    [InlineData(2, 0f, 0, 0f, Flags.IsDecreasedHealthByTimer)]
    [InlineData(1, 0.5f, 0, 0f, Flags.IsDeploying)]
    [InlineData(1, 0f, 1, 0.5f, Flags.ShowSmile1)]
    [InlineData(1, 0f, 3, 0.5f, Flags.ShowSmile3)]
    [InlineData(1, 0f, InputNetworkCode.SmilesAmount, 0.5f, Flags.ShowSmile5)]
    [InlineData(1, 0f, InputNetworkCode.SmilesAmount + 1, 0.5f, Flags.Default)]
    [InlineData(1, 0f, 0, 0.5f, Flags.Default)]
    [InlineData(1, 0f, 3, 0f, Flags.Default)]
    public void AStandingCharactersStatusTellsItsWasteItsDeployAndItsSmile(int level, float immortalSeconds, int smile, float smileSeconds, int expected)
    {
        var fight = new HandBuiltRecords();
        FightCharacter c = fight.Own(fight.SectorMiddle(3, 3));
        c.Level = level;
        c.ImmortalSeconds = immortalSeconds;
        c.Smile = smile;
        // A smile shows only with a number from 1 to SmilesAmount and time left: 3 with 0.5
        // seconds gives ShowSmile3, while 3 with 0 seconds, 0 with 0.5 seconds, and SmilesAmount +
        // 1 give nothing.
        c.SmileSeconds = smileSeconds;

        Assert.Equal(expected, StatusOf(fight, c));
    }

    /// <summary>
    /// Pairs of ticks since the death and the status expected, taken on both sides of each edge:
    /// JustDied holds at 0 and is gone at 1, and NeedRemoveBody is missing at BodyTicks - 1 and set
    /// from BodyTicks itself.
    /// </summary>
    public static TheoryData<long, int> Deaths() => new()
    {
        { 0, Flags.IsDead | Flags.JustDied },
        { 1, Flags.IsDead },
        { RosterSystem.BodyTicks - 1, Flags.IsDead },
        { RosterSystem.BodyTicks, Flags.IsDead | Flags.NeedRemoveBody },
    };

    /// <summary>A dead character's status tells its death in the step it died, and its body's removal from when it is due; nothing of a swing.</summary>
    [Theory]
    [MemberData(nameof(Deaths))]
    public void ADeadCharactersStatusTellsItsDeathAndWhenItsBodyGoes(long diedTicksAgo, int expected)
    {
        var fight = new HandBuiltRecords();
        FightCharacter c = fight.Own(fight.SectorMiddle(3, 3));
        c.Dead = true;
        c.DiedTick = fight.Tick - diedTicksAgo;
        // A swing to the left, also listed as just started below, gives the status swing data to
        // tell; as none of the expected values holds a swing flag, death has to win over it.
        c.SwingSide = -1;
        c.SwingSeconds = 1f;
        fight.SwingsStarted.Add(c);

        Assert.Equal(expected, StatusOf(fight, c));
    }

    /// <summary>A projectile's status tells its throw in the step it was thrown and its end once it ends.</summary>
    [Theory]
    [InlineData(false, false, SectorParam.ProjectileParam.StatusFlags.Default)]
    [InlineData(true, false, SectorParam.ProjectileParam.StatusFlags.JustCreated)]
    [InlineData(false, true, SectorParam.ProjectileParam.StatusFlags.JustDied)]
    [InlineData(true, true, SectorParam.ProjectileParam.StatusFlags.JustCreated | SectorParam.ProjectileParam.StatusFlags.JustDied)]
    public void AProjectilesStatusTellsItsThrowAndItsEnd(bool thrownNow, bool ending, byte expected)
    {
        var fight = new HandBuiltRecords();
        fight.Own(fight.SectorMiddle(3, 3));
        FightProjectile p = fight.Projectile(0, fight.SectorMiddle(3, 3));
        // A count above zero marks the projectile as ending, which is read back as JustDied; at
        // zero it is still in flight.
        p.DeathUpdatesLeft = ending ? 1 : 0;
        if (thrownNow)
        {
            fight.Thrown.Add(p);
        }
        fight.Choose(slow: false);
        var encoder = new FightUpdateEncoder();

        encoder.Update(fight.Client, fight.View, fight.Plan, fight.Step, fight, Timestamp);

        // Flattens the projectile records of all sectors. Single throws unless there is exactly
        // one, so a projectile left out or written twice fails before its status is compared.
        object?[] record = ((object?[])WireCodec.ReadEvent(encoder.Written).Parameters[SectorsInfo]!).Cast<Dictionary<byte, object?>>()
            .SelectMany(s => s.TryGetValue(SectorParam.Projectiles, out object? list) ? ((object?[])list!).Cast<object?[]>() : []).Single();
        Assert.Equal((p.Id, expected), ((short)record[SectorParam.ProjectileParam.Id]!, (byte)record[SectorParam.ProjectileParam.Status]!));
    }

    /// <summary>The status a client reads in the character's record of its update.</summary>
    private static int StatusOf(HandBuiltRecords fight, FightCharacter c)
    {
        // Plans anew on each call, so changes made to the character just before are seen. The
        // character must be one the plan carries to the fight's client, or Single below throws.
        fight.Choose(slow: false);
        var encoder = new FightUpdateEncoder();
        encoder.Update(fight.Client, fight.View, fight.Plan, fight.Step, fight, Timestamp);
        EventData update = WireCodec.ReadEvent(encoder.Written);
        object?[] record = ((object?[])update.Parameters[SectorsInfo]!).Cast<Dictionary<byte, object?>>()
            .SelectMany(s => s.TryGetValue(SectorParam.Characters, out object? list) ? ((object?[])list!).Cast<object?[]>() : [])
            .Single(r => (short)r[SectorParam.CharacterParam.Id]! == c.Id);
        return (int)record[SectorParam.CharacterParam.Status]!;
    }

    /// <summary>Where a record of a character (12 elements), a projectile (8) or a pickup (6) stands.</summary>
    private static Vector2 Position(object?[] record)
    {
        // A record does not name its kind, so its length decides: the projectile's and the
        // pickup's amounts are matched, and any other length is read as a character. Two kinds of
        // equal length could not be told apart here.
        int x = record.Length switch
        {
            SectorParam.ProjectileParam.ParamsAmount => SectorParam.ProjectileParam.PositionX,
            SectorParam.StaticEntityParam.ParamsAmount => SectorParam.StaticEntityParam.PositionX,
            _ => SectorParam.CharacterParam.PositionX,
        };
        // Relies on Y following X directly in all three kinds of record.
        return new Vector2((float)record[x]!, (float)record[x + 1]!);
    }
}
