/*
 * Checks how a fight update with one faulty or missing element is handled, by launching it and
 * comparing a one-line text of the resulting world. Base builds a complete update, an entry of
 * Changes alters the built dictionary in place, and the row of Payloads with the same name gives
 * the expected error, the number of errors and the world. Sector, Records, Record, Projectile and
 * Pickup return the live containers inside the update, so the changes can write straight into
 * them. A case therefore needs an entry in both tables, and the last tests check that the tables
 * match in size and that a good update works after a lost one.
 */
using System;
using System.Collections.Generic;
using Engine;
using Karnholt.Fixtures;
using Xunit;
using Flags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.CharacterParam.StatusFlags;
using Key = Karnholt.FightUpdateNetworkCode.EventParam;
using SectorKey = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam;

namespace Karnholt.Tests.World;

/// <summary>
/// One fight update, whole or with one element changed, on a fresh battle: what the world holds after it. A record
/// that does not read costs itself and one error; only an update without its timestamp or sectors is lost whole.
/// </summary>
public sealed class FightUpdatePayloadTests : MappingTest
{
    /// <summary>
    /// Reads as id(x,y)hp for each character, then projectiles and pickups, actors/characters in
    /// the roster, the chart, the place and the update counter. The text depends on the values in
    /// Base, so a change there has to be carried over here.
    /// </summary>
    private const string Whole = "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 3/3 | top 1h,2 | place 1 | n 1";
    /// <summary>
    /// The counter stays at 0: an update that is lost whole is not counted, and not even its roster
    /// is taken over.
    /// </summary>
    private const string Lost = " | p0 s0 | roster 0/0 | top  | place 0 | n 0";
    /// <summary>
    /// Only the drawn character is missing. The roster still says 3/3, because it is read from its
    /// own lists and not from the sector's records.
    /// </summary>
    private const string WithoutCharacter2 = "1(350,700)hp90 3(1400,900)hp70 | p1 s1 | roster 3/3 | top 1h,2 | place 1 | n 1";

    /// <summary>
    /// Keyed by the case name in Payloads. Each change gets a dictionary built for that one test,
    /// so it may remove or overwrite whatever it likes. Most put a value of a near type in place of
    /// the right one, such as an int for a short, because the readers convert nothing.
    /// </summary>
    private static readonly Dictionary<string, Action<Dictionary<byte, object?>>> Changes = new()
    {
        ["whole"] = static _ => { },
        ["no optional key but the roster"] = static d =>
        {
            // These four keys may be absent without an error; the chart then stays empty and the
            // place 0.
            d.Remove(Key.AbandonedSectors);
            d.Remove(Key.DamageInfo);
            d.Remove(Key.TopChartInfo);
            d.Remove(Key.RoundStatistics);
        },
        ["nulls where they are allowed"] = static d =>
        {
            // A null under these keys counts as an absent key: the case expects the same world as
            // the one before it, and no error.
            d[Key.DamageInfo] = null;
            d[Key.TopChartInfo] = null;
            d[Key.RoundStatistics] = null;
            d[Key.AbandonedSectors] = null;
        },
        ["no roster"] = static d =>
        {
            // Both lists go, so the errors come from lookups of actors and characters that the
            // roster does not know.
            d.Remove(Key.FightInfoActors);
            d.Remove(Key.FightInfoCharacters);
        },
        ["a sector without characters"] = static d => Sector(d, 1).Remove(SectorKey.Characters),
        ["no stamina"] = static d => Records(d, 0)[1] = FightUpdateBuilder.Character(2, 1050f, 400f, health: 80, stamina: null),
        ["no status"] = static d => Record(d, 0, 1)[5] = null,
        ["a dead vector that is not read"] = static d => Record(d, 0, 1)[8] = float.PositiveInfinity,
        ["timestamp an int"] = static d => d[Key.Timestamp] = 5,
        ["no timestamp"] = static d => d.Remove(Key.Timestamp),
        ["sectors a string"] = static d => d[Key.SectorsInfo] = "sectors",
        ["no sectors"] = static d => d.Remove(Key.SectorsInfo),
        ["a sector an int"] = static d => ((object?[])d[Key.SectorsInfo]!)[1] = 5,
        ["a sector id an int"] = static d => Sector(d, 1)[SectorKey.SectorId] = 1,
        ["characters an int[]"] = static d => Sector(d, 1)[SectorKey.Characters] = new[] { 3 },
        ["a character record a string"] = static d => Records(d, 0)[1] = "record",
        ["a position a double"] = static d => Record(d, 0, 1)[1] = 1050.0,
        ["a position NaN"] = static d => Record(d, 0, 1)[2] = float.NaN,
        ["an id an int"] = static d => Record(d, 0, 1)[0] = 2,
        ["a status a short"] = static d => Record(d, 0, 1)[5] = (short)0,
        ["health an int"] = static d => Record(d, 0, 1)[6] = 80,
        ["a level a short"] = static d => Record(d, 0, 1)[7] = (short)1,
        ["a record of ten elements"] = static d => Records(d, 0)[1] = Record(d, 0, 1)[..10],
        ["a dead vector that is read, infinite"] = static d =>
        {
            // The status decides whether the dead vector is read. With JustDied the infinity in
            // element 9 costs the record, while the earlier case puts one in element 8 under the
            // default status and passes.
            Record(d, 0, 1)[5] = Flags.JustDied;
            Record(d, 0, 1)[9] = float.NegativeInfinity;
        },
        ["a projectile record with a string"] = static d => Projectile(d)[3] = "x",
        ["a pickup status an int"] = static d => Pickup(d)[4] = 2,
        ["a projectile config an int"] = static d => Projectile(d)[1] = 1,
        ["an unknown projectile config"] = static d => Projectile(d)[1] = (byte)9,
        ["an unknown pickup config"] = static d => Pickup(d)[1] = (short)99,
        ["a taken pickup's character a string"] = static d =>
        {
            // Status 8 makes the reader look at element 5, the character that took the pickup.
            // Under the status from Base the same string goes unread and the pickup is made, as a
            // later case shows.
            Pickup(d)[4] = (byte)8;
            Pickup(d)[5] = "3";
        },
        ["a spawned pickup's character a string, not read"] = static d => Pickup(d)[5] = "3",
        ["damage an int[]"] = static d => d[Key.DamageInfo] = new[] { 2, 10 },
        ["a top chart of 18"] = static d => d[Key.TopChartInfo] = new int[18],
        ["a top chart of 20"] = static d => d[Key.TopChartInfo] = new int[20],
        ["a top chart of longs"] = static d => d[Key.TopChartInfo] = new long[19],
        ["five round statistics"] = static d => d[Key.RoundStatistics] = new[] { 1, 2, 3, 4, 5 },
        ["abandoned sectors an int[]"] = static d => d[Key.AbandonedSectors] = new[] { 3 },
        ["an abandoned sector off the map"] = static d => d[Key.AbandonedSectors] = new short[] { 2, 24, -1 },
        ["an actor's experience a string"] = static d => ((object?[])d[Key.FightInfoActors]!)[12] = "100",
        ["an actor's slots cut short"] = static d => d[Key.FightInfoActors] = ((object?[])d[Key.FightInfoActors]!)[..^1],
        ["a roster character's id an int"] = static d => ((object?[])d[Key.FightInfoCharacters]!)[5] = 3,
        ["the actor list a short[]"] = static d => d[Key.FightInfoActors] = new short[] { 1 },
    };

    /// <summary>
    /// A null fragment means that no error may be logged. The counts include follow-on errors: an
    /// actor with bad experience gives 2, one for the skipped record and one for a failed lookup.
    /// Element numbers count from the start of the whole flat list: an actor here takes ten
    /// elements, so element 12 is the experience of the second one, and cutting off the last
    /// element leaves 29 missing.
    /// </summary>
    public static TheoryData<string, string?, int, string> Payloads => new()
    {
        // case, a fragment of the error it logs, how many errors, what the world holds after it
        { "whole", null, 0, Whole },
        { "no optional key but the roster", null, 0, "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 3/3 | top  | place 0 | n 1" },
        { "nulls where they are allowed", null, 0, "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 3/3 | top  | place 0 | n 1" },
        // Without the roster the characters are made all the same, of the default config and an unknown owner.
        { "no roster", "Cannot find ", 5, "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 0/0 | top 1h,2 | place 1 | n 1" },
        { "a sector without characters", null, 0, "1(350,700)hp90 2(1050,400)hp80 | p1 s1 | roster 3/3 | top 1h,2 | place 1 | n 1" },
        { "no stamina", null, 0, Whole },
        { "no status", null, 0, Whole },
        { "a dead vector that is not read", null, 0, Whole },
        { "timestamp an int", "Fight update skipped: it needs a long under key 33", 1, Lost },
        { "no timestamp", "Fight update skipped", 1, Lost },
        { "sectors a string", "it has a Int64 and a String", 1, Lost },
        { "no sectors", "it has a Int64 and nothing", 1, Lost },
        { "a sector an int", "sector 1 skipped: it must be a map with a short under key 0, it is a Int32", 1, "1(350,700)hp90 2(1050,400)hp80 | p1 s0 | roster 3/3 | top 1h,2 | place 1 | n 1" },
        { "a sector id an int", "sector 1 skipped: it must be a map with a short under key 0, it is a map with a Int32", 1, "1(350,700)hp90 2(1050,400)hp80 | p1 s0 | roster 3/3 | top 1h,2 | place 1 | n 1" },
        { "characters an int[]", "key 1 skipped: it is a Int32[] where Object[] belongs", 1, "1(350,700)hp90 2(1050,400)hp80 | p1 s1 | roster 3/3 | top 1h,2 | place 1 | n 1" },
        { "a character record a string", "character record 1 of sector 0 skipped: it is a String", 1, WithoutCharacter2 },
        { "a position a double", "character record 1 of sector 0 skipped: element 1 is a Double where a finite Single belongs", 1, WithoutCharacter2 },
        { "a position NaN", "element 2 is the float NaN where a finite Single belongs", 1, WithoutCharacter2 },
        { "an id an int", "element 0 is a Int32 where an Int16 belongs", 1, WithoutCharacter2 },
        { "a status a short", "element 5 is a Int16 where an Int32 belongs", 1, WithoutCharacter2 },
        { "health an int", "element 6 is a Int32 where an Int16 belongs", 1, WithoutCharacter2 },
        { "a level a short", "element 7 is a Int16 where a Byte belongs", 1, WithoutCharacter2 },
        { "a record of ten elements", "element 10 is missing (an Int16)", 1, WithoutCharacter2 },
        { "a dead vector that is read, infinite", "element 9 is the float -Infinity where a finite Single belongs", 1, WithoutCharacter2 },
        { "a projectile record with a string", "projectile record 0 of sector 0 skipped: element 3 is a String", 1, Whole.Replace("p1", "p0", StringComparison.Ordinal) },
        { "a projectile config an int", "projectile record 0 of sector 0 skipped: element 1 is a Int32 where a Byte belongs", 1, Whole.Replace("p1", "p0", StringComparison.Ordinal) },
        { "an unknown projectile config", "projectile record 0 of sector 0 skipped: projectile config 9 is not in the table", 1, Whole.Replace("p1", "p0", StringComparison.Ordinal) },
        { "a pickup status an int", "pickup record 0 of sector 1 skipped: element 4 is a Int32 where a Byte belongs", 1, Whole.Replace("s1", "s0", StringComparison.Ordinal) },
        { "an unknown pickup config", "pickup record 0 of sector 1 skipped: pickup config 99 is not in the table", 1, Whole.Replace("s1", "s0", StringComparison.Ordinal) },
        { "a taken pickup's character a string", "pickup record 0 of sector 1 skipped: element 5 is a String where an Int16 belongs", 1, Whole.Replace("s1", "s0", StringComparison.Ordinal) },
        { "a spawned pickup's character a string, not read", null, 0, Whole },
        { "damage an int[]", "key 39 skipped: it is a Int32[] where Int16[] belongs", 1, Whole },
        { "a top chart of 18", "top chart skipped: it has 18 values, 19 were expected", 1, "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 3/3 | top  | place 1 | n 1" },
        { "a top chart of 20", "top chart skipped: it has 20 values", 1, "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 3/3 | top  | place 1 | n 1" },
        { "a top chart of longs", "key 41 skipped: it is a Int64[] where Int32[] belongs", 1, "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 3/3 | top  | place 1 | n 1" },
        { "five round statistics", "round statistics skipped: 5 values, 6 were expected", 1, "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 3/3 | top 1h,2 | place 0 | n 1" },
        { "abandoned sectors an int[]", "key 35 skipped: it is a Int32[] where Int16[] belongs", 1, Whole },
        { "an abandoned sector off the map", "abandoned sector ", 2, Whole },
        // The actor after a bad one is read where the bad one ends; the bad one's character takes the default config,
        // and the chart finds no name for it.
        { "an actor's experience a string", "actor record at element 10 skipped: element 12 is a String where an Int32 belongs", 2, "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 2/3 | top 1h,2 | place 1 | n 1" },
        { "an actor's slots cut short", "actor record at element 20 skipped with the rest of its array: element 29 is missing", 1, "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 2/3 | top 1h,2 | place 1 | n 1" },
        { "a roster character's id an int", "character record at element 4 skipped: element 5 is a Int32 where an Int16 belongs", 2, "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 3/2 | top 1h,2 | place 1 | n 1" },
        { "the actor list a short[]", "key 36 skipped: it is a Int16[] where Object[] belongs", 3, "1(350,700)hp90 2(1050,400)hp80 3(1400,900)hp70 | p1 s1 | roster 0/3 | top 1h,2 | place 1 | n 1" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void EachPayloadLeavesTheWorldItDescribes(string name, string? error, int errors, string world)
    {
        // Cases without an error register nothing as expected, so an error there is not covered by
        // an allowance.
        if (error != null)
        {
            ExpectLoggedError(error);
            // A skipped roster record can make later lookups fail, so these messages are allowed
            // beside the main one; the count below still limits them.
            ExpectLoggedError("Cannot find ");
        }
        Dictionary<byte, object?> data = Base().Build();
        // The change has to come before the launch, and works on the built dictionary because the
        // builder would produce only well-formed values.
        Changes[name](data);

        FightUpdateBuilder.Event(data).Launch();

        Assert.Equal(world, World());
        // The exact count shows that one bad element does not set off further errors beyond those
        // the row names.
        Assert.Equal(errors, Logged(LogType.Error).Count);
        if (error != null)
        {
            // The count alone would accept a different error, so the fragment must be found in one
            // of the logged messages.
            Assert.Contains(Logged(LogType.Error), m => m.Contains(error, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A row without a change fails by itself, when the name is looked up. A change without a row
    /// would simply not run, and this comparison is what reveals it.
    /// </summary>
    [Fact]
    public void EveryCaseOfTheTableIsAChange()
    {
        Assert.Equal(Changes.Count, Payloads.Count);
    }

    [Fact]
    public void AnUpdateAfterALostOneAppliesWhole()
    {
        ExpectLoggedError("Fight update skipped");
        Dictionary<byte, object?> lost = Base().Build();
        // An int where the timestamp must be a long is enough to lose the update whole.
        lost[Key.Timestamp] = 5;
        FightUpdateBuilder.Event(lost).Launch();

        Apply(Base());

        // Whole ends in "n 1", so this also shows that the lost update left the counter alone and
        // nothing behind that the next one would trip over.
        Assert.Equal(Whole, World());
    }

    /// <summary>Roster of three, characters 1 and 2 in sector 0 and 3 in sector 1, a projectile, a pickup, damage, chart and statistics.</summary>
    private FightUpdateBuilder Base()
    {
        // Each optional part is filled here, so that a case which drops one shows up in the text
        // of the world.
        FightUpdateBuilder update = UpdateWithRoster()
            .AbandonedSectors(5)
            .Damage(2, 10)
            .TopChart([(Actor1, 30, 3), (Actor2, 20, 2)], (Actor1, 30, 3), 1)
            .RoundStatistics(1, 3, 300, 200, 5, 60);
        // The changes address records by position: character 2 must stay second and the projectile
        // first in this sector, or they would alter the wrong record.
        update.Sector(
            0,
            characters: [FightUpdateBuilder.Character(1, 350f, 700f, health: 90), FightUpdateBuilder.Character(2, 1050f, 400f, health: 80)],
            projectiles: [FightUpdateBuilder.Projectile(40, 1, 1, 360f, 700f, 600f, 0f, Actor1)]);
        // The pickup sits alone in the second sector, so losing that sector takes both character 3
        // and the pickup: the text then lacks the character and says s0.
        update.Sector(
            1,
            characters: [FightUpdateBuilder.Character(3, 1400f, 900f, health: 70)],
            pickups: [FightUpdateBuilder.Pickup(70, 1, 1300f, 900f, 2)]);
        return update;
    }

    /// <summary>
    /// The index is the position in the sector array, not the id stored in the sector. The casts
    /// hold because a change starts from an intact update; asking again for a sector already
    /// replaced by an int would throw.
    /// </summary>
    private static Dictionary<byte, object?> Sector(Dictionary<byte, object?> data, int index) =>
        (Dictionary<byte, object?>)((object?[])data[Key.SectorsInfo]!)[index]!;

    /// <summary>
    /// Looks in the first sector, the only one that Base gives a projectile.
    /// </summary>
    private static object?[] Projectile(Dictionary<byte, object?> data) => (object?[])((object?[])Sector(data, 0)[SectorKey.Projectiles]!)[0]!;

    /// <summary>
    /// Looks in the second sector, where Base puts its pickup; pickups travel under the
    /// StaticEntities key.
    /// </summary>
    private static object?[] Pickup(Dictionary<byte, object?> data) => (object?[])((object?[])Sector(data, 1)[SectorKey.StaticEntities]!)[0]!;

    /// <summary>
    /// Hands out the array itself, so assigning to an element replaces a whole record in the
    /// update, as the case with a string for a record does.
    /// </summary>
    private static object?[] Records(Dictionary<byte, object?> data, int sector) => (object?[])Sector(data, sector)[SectorKey.Characters]!;

    /// <summary>
    /// Writing to an element changes the update directly. A range such as [..10] makes a new array
    /// instead, which is why the case with ten elements assigns its result back through Records.
    /// </summary>
    private static object?[] Record(Dictionary<byte, object?> data, int sector, int index) => (object?[])Records(data, sector)[index]!;
}
