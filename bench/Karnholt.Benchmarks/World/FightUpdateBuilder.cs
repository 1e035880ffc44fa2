/*
 * Builds the data of a fight update in memory as a byte-keyed dictionary, which tests and
 * benchmarks feed to the client in place of a server. Fluent calls fill one dictionary and a
 * separate list of sector maps; Build joins the two, and Wrap or Event turns the result into a
 * launchable event. Static helpers make the single records that those calls take as arguments.
 * Values are boxed with the type of the parameter they came through, so changing a parameter from
 * short to int, for example, changes what a reader must unbox.
 */
using System.Collections.Generic;
using Karnholt.Server;
using EventType = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam.EventType;
using Key = Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.Fixtures;

/// <summary>
/// Writes fight updates exactly as the server lays them out: every element of its exact type, positions in server
/// units, rotations and velocities through the shared quantisers, the roster as flat arrays. Shared by the mapping's
/// tests and the fight-update benchmark.
/// </summary>
public sealed class FightUpdateBuilder
{
    private readonly Dictionary<byte, object?> _data = new();
    /// <summary>
    /// Kept apart from the data until Build, so that a value set by hand under the sectors key can
    /// take the place of the whole list.
    /// </summary>
    private readonly List<object?> _sectors = new();

    public FightUpdateBuilder(long timestamp)
    {
        _data[Key.Timestamp] = timestamp;
    }

    /// <summary>Adds a sector map with its id and what it reports.</summary>
    public FightUpdateBuilder Sector(short id, object?[]? characters = null, object?[]? projectiles = null, object?[]? pickups = null)
    {
        var sector = new Dictionary<byte, object?> { [FightUpdateNetworkCode.EventParam.SectorParam.SectorId] = id };
        // A null argument leaves its key out of the map, while an empty array writes the key with
        // nothing in it, so a caller can produce both cases.
        if (characters != null)
        {
            sector[FightUpdateNetworkCode.EventParam.SectorParam.Characters] = characters;
        }
        if (projectiles != null)
        {
            sector[FightUpdateNetworkCode.EventParam.SectorParam.Projectiles] = projectiles;
        }
        if (pickups != null)
        {
            sector[FightUpdateNetworkCode.EventParam.SectorParam.StaticEntities] = pickups;
        }
        _sectors.Add(sector);
        return this;
    }

    /// <summary>Any key, any value: the way to write what the server must not.</summary>
    public FightUpdateBuilder Set(byte key, object? value)
    {
        _data[key] = value;
        return this;
    }

    /// <summary>
    /// Removing an absent key does nothing. Taking out the sectors key before Build has no lasting
    /// effect, since Build fills it again; setting it to null keeps it, as only the key's presence
    /// is checked.
    /// </summary>
    public FightUpdateBuilder Without(byte key)
    {
        _data.Remove(key);
        return this;
    }

    public FightUpdateBuilder Actors(params object?[][] actors) => Set(Key.FightInfoActors, Flat(actors));

    public FightUpdateBuilder Characters(params (int Owner, short Id)[] characters)
    {
        var records = new object?[characters.Length][];
        for (int i = 0; i < characters.Length; i++)
        {
            records[i] = [characters[i].Owner, characters[i].Id];
        }
        return Set(Key.FightInfoCharacters, Flat(records));
    }

    public FightUpdateBuilder Events(params object?[][] events) => Set(Key.FightInfoEvents, Flat(events));

    /// <summary>
    /// Stored as one short array, not as boxed elements. FightUpdateWork fills it with a character
    /// id and then a value, so its 16 characters give 32 shorts.
    /// </summary>
    public FightUpdateBuilder Damage(params short[] pairs) => Set(Key.DamageInfo, pairs);

    public FightUpdateBuilder AbandonedSectors(params short[] sectors) => Set(Key.AbandonedSectors, sectors);

    public FightUpdateBuilder RoundStatistics(params int[] values) => Set(Key.RoundStatistics, values);

    /// <summary>The top chart: up to five (actor id, points, kills) places, empty ones all −1, the hero's triple and place.</summary>
    public FightUpdateBuilder TopChart((int Actor, int Points, int Kills)[] places, (int Actor, int Points, int Kills) hero, int heroPlace)
    {
        // Place p takes slots 3p to 3p + 2, so the second place lands in 3, 4 and 5. Places beyond
        // the configured amount are dropped.
        var chart = new int[FightUpdateNetworkCode.TopChartLength];
        for (int p = 0; p < GameConfig.TopChartSendPlacesAmount; p++)
        {
            (int actor, int points, int kills) = p < places.Length ? places[p] : (-1, -1, -1);
            chart[3 * p] = actor;
            chart[(3 * p) + 1] = points;
            chart[(3 * p) + 2] = kills;
        }
        // The hero's slots are fixed numbers that follow five triples (0 to 14); they do not move
        // with the configured number of places.
        chart[15] = hero.Actor;
        chart[16] = hero.Points;
        chart[17] = hero.Kills;
        chart[18] = heroPlace;
        return Set(Key.TopChartInfo, chart);
    }

    /// <summary>The update's data; the sectors added so far go under key 34 unless it was set by hand.</summary>
    public Dictionary<byte, object?> Build()
    {
        // The list is copied to an array once, on the first call, after which the key exists. Add
        // every sector before building.
        if (!_data.ContainsKey(Key.SectorsInfo))
        {
            _data[Key.SectorsInfo] = _sectors.ToArray();
        }
        // This is the builder's own dictionary, not a copy: later edits show on both sides.
        // FightUpdateWork reaches the boxed values through it to change them in place.
        return _data;
    }

    public ServerEventWrapper Wrap() => Event(Build());

    public static ServerEventWrapper Event(Dictionary<byte, object?> data) =>
        new(new ServerEvent(EventOperationCode.FightUpdate, data, unreliable: true, encrypted: false, NetworkConfig.ChannelId.Room_Main_ServerToClient));

    /// <summary>A character record; null stamina writes the short record of eleven elements.</summary>
    public static object?[] Character(
        short id, float x, float y, float rotation = 0f, int? status = 0, short? health = 100, byte level = 1,
        float deadX = 0f, float deadY = 0f, short rating = 1500, short? stamina = 50, float weaponRotation = 0f)
    {
        // Readers find values by position, so order matters: the weapon rotation is the last
        // parameter but goes fifth, right after the rotation. A null status or health stays in its
        // slot as null, keeping the later positions unchanged.
        object?[] record =
        [
            id, x, y, NetworkConfig.RotationShortConverter.ToShort(rotation), NetworkConfig.RotationShortConverter.ToShort(weaponRotation),
            status, health, level, deadX, deadY, rating,
        ];
        return stamina is short s ? [.. record, s] : record;
    }

    /// <summary>A projectile record; velocities in server units a second.</summary>
    public static object?[] Projectile(short id, byte config, byte status, float x, float y, float velocityX, float velocityY, int owner) =>
        [id, config, status, x, y, NetworkConfig.VelocityConverter.ToShort(velocityX), NetworkConfig.VelocityConverter.ToShort(velocityY), owner];

    public static object?[] Pickup(short id, short config, float x, float y, byte status, short interacting = 0) =>
        [id, config, x, y, status, interacting];

    public static object?[] Actor(int id, string? name, int exp = 0, byte activeSlot = 0, byte team = 0, params (short Character, short CharacterIndex, short Weapon, short WeaponIndex)[] slots)
    {
        // Six leading elements, then four shorts a slot: one slot makes 10 elements. The slot
        // count lets a reader find the end of a record once several are laid end to end.
        var record = new List<object?> { id, name, exp, activeSlot, team, (byte)slots.Length };
        foreach ((short character, short characterIndex, short weapon, short weaponIndex) in slots)
        {
            record.AddRange([character, characterIndex, weapon, weaponIndex]);
        }
        return record.ToArray();
    }

    /// <summary>
    /// The whole actor record follows the event type, so this event's length varies with the slots:
    /// 11 elements for one slot.
    /// </summary>
    public static object?[] Joined(object?[] actor) => [EventType.PlayerJoinedGame, .. actor];

    public static object?[] Left(int actor) => [EventType.PlayerLeftGame, actor];

    public static object?[] ChangedSlot(int actor, byte slot) => [EventType.PlayerChangeActiveSlot, actor, slot];

    public static object?[] JoinedTeam(int actor, byte team) => [EventType.PlayerJoinedTeam, actor, team];

    public static object?[] LeftTeam(int actor) => [EventType.PlayerLeftTeam, actor];

    public static object?[] Spawned(int owner, short character) => [EventType.CharacterSpawned, owner, character];

    public static object?[] Killed(short victim, int killer, float timeToSpawn) => [EventType.CharacterWasKilled, victim, killer, timeToSpawn];

    public static object?[] Died(short character, float timeToSpawn) => [EventType.CharacterDied, character, timeToSpawn];

    public static object?[] Removed(short character) => [EventType.CharacterRemoved, character];

    /// <summary>
    /// Joins records without separators, so each record's length must follow from its own content
    /// or its fixed shape. No records gives an empty array, and the key is still written.
    /// </summary>
    private static object?[] Flat(object?[][] records)
    {
        var flat = new List<object?>();
        foreach (object?[] record in records)
        {
            flat.AddRange(record);
        }
        return flat.ToArray();
    }
}
