using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Core;
using Karnholt.Server;
using CharacterParam = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.CharacterParam;
using EventParam = Karnholt.FightUpdateNetworkCode.EventParam;
using ProjectileParam = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.ProjectileParam;
using SectorParam = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam;
using StaticEntityParam = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam;

namespace Karnholt;

/// <summary>
/// Mirrors the server's fight: between <see cref="StartMapping"/> and <see cref="StopMapping"/> every fight update
/// keeps the roster current, creates, moves and removes the entities through the object factory, hands on the hero's
/// damage, the top chart and the round statistics, and finally sweeps the characters the server stopped reporting.
/// Every element is read by its exact type: a record that does not read is skipped with one error and the rest of the
/// update applies; only an update without its timestamp or its sectors is skipped whole. Nothing throws out of the
/// handler, and an update allocates nothing in steady state.
/// </summary>
public sealed class ServerMappingManager : BaseManager<ServerMappingManager>
{
    /// <summary>A projectile's received velocity, taken in client units a second, is slowed by this much.</summary>
    private const float ProjectileVelocityShare = 0.8f;

    // The one status bit the reading needs: a fresh death carries its push in the record.
    private const int JustDied = CharacterParam.StatusFlags.JustDied;

    private readonly FightInfo _fightInfo = new();
    private readonly TopChartModel _topChartModel = new();
    private readonly Team _teamA = new(Team.TeamAIndex);
    private readonly Team _teamB = new(Team.TeamBIndex);
    private readonly ShortFloatConverter _rotationConverter = NetworkConfig.RotationShortConverter;
    private readonly ShortFloatConverter _velocityConverter = NetworkConfig.VelocityConverter;
    private readonly EventObserver<ServerEventWrapper> _serverEventObserver = new();

    // Characters the status of a record removed in the update being handled: a later record must not make them anew.
    private readonly HashSet<short> _destroyedInUpdate = new();

    // Characters the roster let go of, with the timestamp of the update that did. The roster travels reliably and
    // can overtake an update sent before it: a record stamped no later than its removal is late, not a fault.
    private readonly Dictionary<short, long> _removedAt = new();

    private bool _isMapping;
    private MapConfig? _mapConfig;
    private BehaviourMap? _sectoredMap;
    private CharacterConfig? _defaultCharacterConfig;
    private short _updateCounter;
    private long _recievedServerTimestamp;

    public ServerMappingManager()
    {
        _fightInfo.OnCharacterKilledByItself = OnCharacterKilledByItself;
        _fightInfo.OnCharacterKilledBySomebody = OnCharacterKilledBySomebody;
        _fightInfo.OnAddCharacter = OnAddCharacter;
        _fightInfo.OnRemoveCharacter = OnRemoveCharacter;
        _fightInfo.OnAddActor = OnAddActor;
    }

    public bool IsMapping => _isMapping;

    public MapConfig? MapConfig => _mapConfig;

    public FightInfo FightInfo => _fightInfo;

    public TopChartModel TopChartModel => _topChartModel;

    /// <summary>The pickups by sector of the running battle; none before the first battle.</summary>
    public BehaviourMap? SectoredMap => _sectoredMap;

    /// <summary>Fight updates handled since the manager was made; wraps at 16 bits and is never reset.</summary>
    public short UpdateCounter
    {
        get => _updateCounter;
        internal set => _updateCounter = value;
    }

    /// <summary>
    /// The table's character 1 with the table's weapon 1, made at the first use that finds both; the fallback of an
    /// owner whose active slot has no character.
    /// </summary>
    public CharacterConfig? DefaultCharacterConfig
    {
        get
        {
            if (_defaultCharacterConfig == null)
            {
                CharacterConfig? character = CharacterConfigStorage.Instance.CreateDefaultConfig();
                WeaponConfig? weapon = WeaponConfigStorage.Instance.CreateDefaultConfig();
                if (character != null && weapon != null)
                {
                    character.WeaponConfig = weapon;
                    _defaultCharacterConfig = character;
                }
            }
            return _defaultCharacterConfig;
        }
    }

    /// <summary>
    /// Why the map cannot be mirrored, or null: its sizes must be positive and finite and make at most 32767 sectors.
    /// A map that is not a whole number of sectors ends in partial sectors, as the server's grid does.
    /// </summary>
    public static string? CheckMap(MapConfig map)
    {
        float k = ClientConfig.ServerToClientPositionModifier;
        return BehaviourMap.CheckSizes(new Vector2(map.MapSize.X, map.MapSize.Y) * k, new Vector2(map.SectorSize.X, map.SectorSize.Y) * k);
    }

    /// <summary>
    /// Begins mirroring the battle on <paramref name="mapConfig"/>; true while mapping. A map that
    /// <see cref="CheckMap"/> refuses is logged and not started. Does nothing while already mapping.
    /// </summary>
    public bool StartMapping(MapConfig mapConfig)
    {
        if (_isMapping)
        {
            return true;
        }
        string? error = CheckMap(mapConfig);
        if (error != null)
        {
            Debug.LogError("Cannot map the battle on map " + mapConfig.ConfigId.ToString(CultureInfo.InvariantCulture) + ": " + error);
            return false;
        }
        _topChartModel.Clear();
        _mapConfig = mapConfig;
        float k = ClientConfig.ServerToClientPositionModifier;
        _sectoredMap = new BehaviourMap(new Vector2(mapConfig.MapSize.X, mapConfig.MapSize.Y) * k, new Vector2(mapConfig.SectorSize.X, mapConfig.SectorSize.Y) * k);
        _serverEventObserver.Subscribe(OnServerEvent);
        _isMapping = true;
        return true;
    }

    /// <summary>Ends the mirroring: the characters and pickups go, projectiles are left to die by themselves; the counter keeps counting.</summary>
    public void StopMapping()
    {
        if (!_isMapping)
        {
            return;
        }
        _topChartModel.Clear();
        GameObjectFactory.Instance?.DestroyAllCharacters();
        GameObjectFactory.Instance?.DestroyAllStaticEntities();
        _serverEventObserver.Unsubscribe();
        _fightInfo.Reset();
        _removedAt.Clear();
        _isMapping = false;
    }

    public Team? GetTeam(byte teamIndex)
    {
        if (teamIndex == _teamA.Index)
        {
            return _teamA;
        }
        return teamIndex == _teamB.Index ? _teamB : null;
    }

    /// <summary>Handles the fight updates, ignores every other event.</summary>
    public void OnServerEvent(ServerEventWrapper wrapper)
    {
        IServerEvent? serverEvent = wrapper.ServerEvent;
        if (serverEvent == null || serverEvent.OperationCode != EventOperationCode.FightUpdate)
        {
            return;
        }
        try
        {
            ApplyFightUpdate(serverEvent.Data);
        }
        catch (Exception e)
        {
            // Each step guards itself; this is the last wall between a fault of ours and the tick loop.
            Debug.LogError("Fight update failed: " + e);
        }
    }

    /// <summary>
    /// Writes the next snapshot of a character from the one before: velocities are measured between the two (none
    /// against a reset snapshot), and no health keeps the previous health. The ring advances, so the snapshot is overwritten whole.
    /// </summary>
    public static void FillServerState(
        CharacterBehaviour character, long timestamp, Vector2 position, float rotation, float weaponRotation, short? healthPoints, int staminaPoints, int rating)
    {
        CharacterBehaviour.ServerState next = character.NextServerState;
        CharacterBehaviour.ServerState previous = character.PrevServerState;
        long elapsed = timestamp - previous.Timestamp;
        // A reset snapshot (timestamp 0) is no measurement: against a server clock counted from its own start it
        // would slide every new character for an update.
        float g = elapsed == 0 || previous.Timestamp == 0 ? 0f : 1000f / elapsed;
        next.BodyAngularVelocity = -(g * NetworkConfig.RotationNormalizer.GetMinDelta(rotation, previous.BodyRotation));
        next.BodyVelocity = (position - previous.BodyPosition) * g;
        next.BodyPosition = position;
        next.BodyRotation = rotation;
        next.WeaponRotation = weaponRotation;
        next.Timestamp = timestamp;
        next.HealthPoints = healthPoints ?? previous.HealthPoints;
        next.StaminaPoints = staminaPoints;
        next.Rating = rating;
    }

    /// <summary>A pickup's state from its status byte, the first flag in this order winning: idle, dropped, taken, spawned; none is idle.</summary>
    public static StaticEntityModel.State StaticEntityStateOf(byte status)
    {
        if ((status & StaticEntityParam.StatusFlags.Idle) != 0)
        {
            return StaticEntityModel.State.Idle;
        }
        if ((status & StaticEntityParam.StatusFlags.DroppedByCharacter) != 0)
        {
            return StaticEntityModel.State.DroppingByCharacter;
        }
        if ((status & StaticEntityParam.StatusFlags.TakenByCharacter) != 0)
        {
            return StaticEntityModel.State.BeingTakenByCharacter;
        }
        return (status & StaticEntityParam.StatusFlags.Spawned) != 0 ? StaticEntityModel.State.Spawning : StaticEntityModel.State.Idle;
    }

    /// <summary>
    /// A pickup's record applied: the status's state, the interacting character for a drop or a taking (none
    /// otherwise), the received place as its target, and the state entered afresh.
    /// </summary>
    public static void UpdateStaticEntity(StaticEntityBehaviour pickup, byte status, CharacterBehaviour? interactingCharacter, Vector2 position)
    {
        StaticEntityModel.State state = StaticEntityStateOf(status);
        pickup.CurrentState = state;
        pickup.InteractingCharacter = Interacts(state) ? interactingCharacter : null;
        pickup.TargetPosition = position;
        pickup.UpdateState();
    }

    private static bool Interacts(StaticEntityModel.State state) =>
        state is StaticEntityModel.State.DroppingByCharacter or StaticEntityModel.State.BeingTakenByCharacter;

    private void ApplyFightUpdate(Dictionary<byte, object?> data)
    {
        if (!data.TryGetValue(EventParam.Timestamp, out object? timestampValue) || timestampValue is not long timestamp
            || !data.TryGetValue(EventParam.SectorsInfo, out object? sectorsValue) || sectorsValue is not object?[] sectors)
        {
            Debug.LogError("Fight update skipped: it needs a long under key 33 and an object[] under key 34, it has "
                + Describe(data, EventParam.Timestamp) + " and " + Describe(data, EventParam.SectorsInfo));
            return;
        }
        _destroyedInUpdate.Clear();
        _recievedServerTimestamp = timestamp;

        if (Optional(data, EventParam.AbandonedSectors, out short[]? abandoned))
        {
            _sectoredMap?.OnLeaveSectors(abandoned!);
        }
        ApplyRoster(data);
        for (int i = 0; i < sectors.Length; i++)
        {
            ApplySector(sectors[i], i);
        }
        if (Optional(data, EventParam.DamageInfo, out short[]? damage))
        {
            ApplyDamage(damage!);
        }
        if (Optional(data, EventParam.TopChartInfo, out int[]? topChart))
        {
            ApplyTopChart(topChart!);
        }
        if (Optional(data, EventParam.RoundStatistics, out int[]? statistics))
        {
            ApplyRoundStatistics(statistics!);
        }
        try
        {
            _fightInfo.Update();
        }
        catch (Exception e)
        {
            Debug.LogError("Fight update: the roster's removals failed: " + e);
        }
        GameObjectFactory.Instance?.CheckObjects(_updateCounter);
        _updateCounter = unchecked((short)(_updateCounter + 1));
    }

    /// <summary>The events when there are any, else the whole lists; a hook that fails costs only the rest of the roster.</summary>
    private void ApplyRoster(Dictionary<byte, object?> data)
    {
        try
        {
            if (Optional(data, EventParam.FightInfoEvents, out object?[]? events))
            {
                _fightInfo.DeserializeEvents(events!);
                return;
            }
            if (data.ContainsKey(EventParam.FightInfoEvents))
            {
                // A malformed event array still stands for the events: the lists beside it are older.
                return;
            }
            if (Optional(data, EventParam.FightInfoActors, out object?[]? actors))
            {
                _fightInfo.DeserializeActors(actors!);
            }
            if (Optional(data, EventParam.FightInfoCharacters, out object?[]? characters))
            {
                // The whole list lets go of every character it does not name again.
                foreach (short id in _fightInfo.Characters.Keys)
                {
                    _removedAt[id] = _recievedServerTimestamp;
                }
                _fightInfo.DeserializeCharacters(characters!);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("Fight update: the roster failed: " + e);
        }
    }

    private void ApplySector(object? value, int index)
    {
        if (value is not Dictionary<byte, object?> sector || !sector.TryGetValue(SectorParam.SectorId, out object? id) || id is not short)
        {
            Debug.LogError(string.Format(
                CultureInfo.InvariantCulture,
                "Fight update: sector {0} skipped: it must be a map with a short under key 0, it is {1}",
                index,
                value is Dictionary<byte, object?> map ? "a map with " + Describe(map, SectorParam.SectorId) : TypeName(value)));
            return;
        }
        ReadRecords(sector, SectorParam.Characters, index);
        ReadRecords(sector, SectorParam.Projectiles, index);
        ReadRecords(sector, SectorParam.StaticEntities, index);
    }

    /// <summary>Each record of one kind in a sector, in order; a record that is no object[] is skipped.</summary>
    private void ReadRecords(Dictionary<byte, object?> sector, byte key, int sectorIndex)
    {
        if (!Optional(sector, key, out object?[]? records))
        {
            return;
        }
        for (int i = 0; i < records!.Length; i++)
        {
            if (records[i] is not object?[] record)
            {
                SkipRecord(KindOf(key), i, sectorIndex, "it is " + TypeName(records[i]));
                continue;
            }
            switch (key)
            {
                case SectorParam.Characters:
                    ReadCharacter(record, i, sectorIndex);
                    break;
                case SectorParam.Projectiles:
                    ReadProjectile(record, i, sectorIndex);
                    break;
                default:
                    ReadStaticEntity(record, i, sectorIndex);
                    break;
            }
        }
    }

    private static string KindOf(byte key) => key switch
    {
        SectorParam.Characters => "character",
        SectorParam.Projectiles => "projectile",
        _ => "pickup",
    };

    private void ReadCharacter(object?[] record, int index, int sector)
    {
        var reader = new PayloadReader(record);
        short id = reader.Short(CharacterParam.Id);
        var position = new Vector2(reader.Float(CharacterParam.PositionX), reader.Float(CharacterParam.PositionY));
        short rotation = reader.Short(CharacterParam.Rotation);
        short weaponRotation = reader.Short(CharacterParam.WorldWeaponRotation);
        int? status = reader.NullableInt(CharacterParam.Status);
        short? healthPoints = reader.NullableShort(CharacterParam.HealthPoints);
        byte level = reader.Byte(CharacterParam.Level);
        short rating = reader.Short(CharacterParam.Rating);
        short stamina = record.Length > CharacterParam.StaminaPoints ? reader.Short(CharacterParam.StaminaPoints) : (short)0;
        Vector2 deadMove = default;
        if (status is int word && (word & JustDied) != 0)
        {
            deadMove = new Vector2(reader.Float(CharacterParam.DeadMoveVectorX), reader.Float(CharacterParam.DeadMoveVectorY));
        }
        if (Skipped(ref reader, "character", index, sector) || _destroyedInUpdate.Contains(id))
        {
            return;
        }
        try
        {
            ApplyCharacter(id, position * ClientConfig.ServerToClientPositionModifier, rotation, weaponRotation, status, healthPoints, level, rating, stamina, deadMove);
        }
        catch (Exception e)
        {
            SkipRecord("character", index, sector, e.ToString());
        }
    }

    private void ApplyCharacter(
        short id, Vector2 position, short rotation, short weaponRotation, int? status, short? healthPoints, byte level, short rating, short stamina, Vector2 deadMove)
    {
        GameObjectFactory? factory = GameObjectFactory.Instance;
        CharacterBehaviour? character = factory?.GetCharacter(id);
        if (character == null)
        {
            if (_removedAt.TryGetValue(id, out long removedAt) && _recievedServerTimestamp <= removedAt)
            {
                return;
            }
            FightInfo.CharacterInfo info = _fightInfo.GetCharacter(id);
            Player? owner = PlayerStorage.Instance?.GetPlayer(info.OwnerId);
            character = factory?.CreateCharacter(id, owner?.DeployCharacterConfig ?? DefaultCharacterConfig, owner);
            if (character == null)
            {
                Debug.LogError("Cannot create character");
                return;
            }
            character.ImmediatlyTransform = true;
        }
        FillServerState(
            character,
            _recievedServerTimestamp,
            position,
            _rotationConverter.ToFloat(rotation),
            _rotationConverter.ToFloat(weaponRotation),
            healthPoints,
            stamina,
            rating);
        character.CharacterModel.RoundLevel = level;
        character.UpdateCounter = _updateCounter;
        if (status is int word && !character.ApplyStatus(word, deadMove))
        {
            _destroyedInUpdate.Add(id);
            return;
        }
        character.UpdateServerState();
    }

    private void ReadProjectile(object?[] record, int index, int sector)
    {
        var reader = new PayloadReader(record);
        short id = reader.Short(ProjectileParam.Id);
        byte status = reader.Byte(ProjectileParam.Status);
        var position = new Vector2(reader.Float(ProjectileParam.PositionX), reader.Float(ProjectileParam.PositionY));
        short velocityX = reader.Short(ProjectileParam.LinearVelocityX);
        short velocityY = reader.Short(ProjectileParam.LinearVelocityY);
        bool deathOnly = (status & ProjectileParam.StatusFlags.JustDied) != 0 && (status & ProjectileParam.StatusFlags.JustCreated) == 0;
        int ownerId = deathOnly ? 0 : reader.Int(ProjectileParam.OwnerId);
        GameObjectFactory? factory = GameObjectFactory.Instance;
        ProjectileBehaviour? projectile = reader.Failed ? null : factory?.GetProjectile(id);
        // The config is read for a projectile seen for the first time.
        ProjectileConfig? config = null;
        if (projectile == null && !deathOnly && !reader.Failed)
        {
            byte configId = reader.Byte(ProjectileParam.ProjectileConfigId);
            config = Known(ref reader, "projectile", configId, reader.Failed ? null : ProjectileConfigStorage.Instance.GetConfig(configId));
        }
        if (Skipped(ref reader, "projectile", index, sector) || factory == null)
        {
            return;
        }
        var velocity = new Vector2(_velocityConverter.ToFloat(velocityX), _velocityConverter.ToFloat(velocityY)) * ProjectileVelocityShare;
        try
        {
            ApplyProjectile(factory, projectile, config, id, status, position * ClientConfig.ServerToClientPositionModifier, velocity, ownerId);
        }
        catch (Exception e)
        {
            SkipRecord("projectile", index, sector, e.ToString());
        }
    }

    /// <summary>
    /// A death alone moves a known projectile to its end and lets it die. Otherwise an unknown one is made and handed
    /// to its owner's weapon, its state takes the place, velocity and time, and a new one starts at the owner's
    /// shoot position, one length along its flight, with its deploy sound.
    /// </summary>
    private void ApplyProjectile(
        GameObjectFactory factory, ProjectileBehaviour? projectile, ProjectileConfig? config, short id, byte status, Vector2 position, Vector2 velocity, int ownerId)
    {
        bool justCreated = (status & ProjectileParam.StatusFlags.JustCreated) != 0;
        bool justDied = (status & ProjectileParam.StatusFlags.JustDied) != 0;
        if (justDied && !justCreated)
        {
            projectile?.FixedMoveAndDie(position);
            return;
        }
        Player? owner = PlayerStorage.Instance?.GetPlayer(ownerId);
        CharacterBehaviour? ownerCharacter = owner == null ? null : factory.GetCharacter(owner);
        if (projectile == null)
        {
            projectile = factory.CreateProjectile(id, config!);
            ownerCharacter?.WeaponBehaviour.Attack(id);
        }
        ProjectileBehaviour.ServerState state = projectile.State;
        state.Position = position;
        state.Velocity = velocity;
        state.Timestamp = _recievedServerTimestamp;
        if (!justCreated)
        {
            projectile.Position = position;
            return;
        }
        if (ownerCharacter != null)
        {
            Vector2 along = velocity.LengthSquared() > 0f ? Vector2.Normalize(velocity) : Vector2.Zero;
            // The table's length is in the simulation's units, as positions are.
            float length = (projectile.ProjectileModel?.ProjectileConfig.PhysicalLength ?? 0f) * ClientConfig.ServerToClientPositionModifier;
            projectile.Position = ownerCharacter.CharacterModel.GetWeaponShootPosition(id) + (along * length);
        }
        if (justDied)
        {
            projectile.FixedMoveAndDie(position);
        }
        projectile.ProjectileModel?.PlaySoundOnDeploy();
    }

    private void ReadStaticEntity(object?[] record, int index, int sector)
    {
        var reader = new PayloadReader(record);
        short id = reader.Short(StaticEntityParam.StaticEntityId);
        var position = new Vector2(reader.Float(StaticEntityParam.PositionX), reader.Float(StaticEntityParam.PositionY));
        byte status = reader.Byte(StaticEntityParam.Status);
        // Only a drop or a taking names the character.
        bool interacts = Interacts(StaticEntityStateOf(status));
        short interactingId = interacts ? reader.Short(StaticEntityParam.InteractingCharacterId) : (short)0;
        GameObjectFactory? factory = GameObjectFactory.Instance;
        StaticEntityBehaviour? pickup = reader.Failed ? null : factory?.GetStaticEntity(id);
        // The config is read for a pickup seen for the first time.
        StaticEntityConfig? config = null;
        if (pickup == null && !reader.Failed)
        {
            short configId = reader.Short(StaticEntityParam.ConfigId);
            config = Known(ref reader, "pickup", configId, reader.Failed ? null : StaticEntityConfigStorage.Instance.GetConfig(configId));
        }
        if (Skipped(ref reader, "pickup", index, sector) || factory == null)
        {
            return;
        }
        try
        {
            Vector2 at = position * ClientConfig.ServerToClientPositionModifier;
            if (pickup == null)
            {
                pickup = factory.CreateStaticEntity(id, config!);
                _sectoredMap?.Add(pickup, at);
            }
            UpdateStaticEntity(pickup, status, interacts ? factory.GetCharacter(interactingId) : null, at);
        }
        catch (Exception e)
        {
            SkipRecord("pickup", index, sector, e.ToString());
        }
    }

    private void ApplyDamage(short[] pairs)
    {
        GameObjectFactory? factory = GameObjectFactory.Instance;
        for (int k = 0; k + 1 < pairs.Length; k += 2)
        {
            CharacterBehaviour? character = factory?.GetCharacter(pairs[k]);
            if (character == null)
            {
                continue;
            }
            try
            {
                character.OnReceiveDamageFromHero(pairs[k + 1]);
            }
            catch (Exception e)
            {
                Debug.LogError("Fight update: the hero's damage to character " + pairs[k].ToString(CultureInfo.InvariantCulture) + " failed: " + e);
            }
        }
    }

    /// <summary>Rebuilds the model's own list from five triples, the hero's triple and the hero's place; a chart of another length is refused whole.</summary>
    private void ApplyTopChart(int[] chart)
    {
        if (chart.Length != FightUpdateNetworkCode.TopChartLength)
        {
            Debug.LogError(string.Format(
                CultureInfo.InvariantCulture,
                "Fight update: top chart skipped: it has {0} values, {1} were expected",
                chart.Length,
                FightUpdateNetworkCode.TopChartLength));
            return;
        }
        List<TopChartModel.PlaceData> places = _topChartModel.Places;
        places.Clear();
        int heroPlace = chart[^1];
        for (int place = 1; place <= GameConfig.TopChartSendPlacesAmount; place++)
        {
            int at = 3 * (place - 1);
            if (chart[at] == -1 && chart[at + 1] == -1 && chart[at + 2] == -1)
            {
                continue;
            }
            places.Add(new TopChartModel.PlaceData(place, _fightInfo.GetActor(chart[at]).Name, chart[at + 1], chart[at + 2], place == heroPlace));
        }
        if (heroPlace > GameConfig.TopChartSendPlacesAmount)
        {
            int at = 3 * GameConfig.TopChartSendPlacesAmount;
            places.Add(new TopChartModel.PlaceData(heroPlace, _fightInfo.GetActor(chart[at]).Name, chart[at + 1], chart[at + 2], true));
        }
        _topChartModel.Places = places;
    }

    private static void ApplyRoundStatistics(int[] values)
    {
        if (values.Length < FightUpdateNetworkCode.RoundStatisticsLength)
        {
            Debug.LogError(string.Format(
                CultureInfo.InvariantCulture,
                "Fight update: round statistics skipped: {0} values, {1} were expected",
                values.Length,
                FightUpdateNetworkCode.RoundStatisticsLength));
            return;
        }
        RoundStatisticModel.Instance.Setup(values[0], values[1], values[2], values[3], values[4], values[5]);
    }

    /// <summary>
    /// True when <paramref name="key"/> holds a <typeparamref name="T"/>. An absent key or a null is no error; any
    /// other value is, logged once, and the key is treated as absent.
    /// </summary>
    private static bool Optional<T>(Dictionary<byte, object?> data, byte key, out T? value) where T : class
    {
        if (!data.TryGetValue(key, out object? raw) || raw == null)
        {
            value = null;
            return false;
        }
        value = raw as T;
        if (value != null)
        {
            return true;
        }
        Debug.LogError(string.Format(
            CultureInfo.InvariantCulture,
            "Fight update: key {0} skipped: it is {1} where {2} belongs",
            key,
            TypeName(raw),
            typeof(T).Name));
        return false;
    }

    /// <summary>True, with the record logged as skipped, when an element of it did not read.</summary>
    private static bool Skipped(ref PayloadReader reader, string kind, int index, int sector)
    {
        if (reader.Failed)
        {
            SkipRecord(kind, index, sector, reader.Describe());
        }
        return reader.Failed;
    }

    /// <summary>The config a new entity's record names; a record whose id the table lacks is refused.</summary>
    private static T? Known<T>(ref PayloadReader reader, string kind, short configId, T? config) where T : class
    {
        if (config == null)
        {
            reader.Refuse(kind + " config " + configId.ToString(CultureInfo.InvariantCulture) + " is not in the table");
        }
        return config;
    }

    private static void SkipRecord(string kind, int index, int sector, string why) =>
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Fight update: {0} record {1} of sector {2} skipped: {3}", kind, index, sector, why));

    private static string Describe(Dictionary<byte, object?> data, byte key) =>
        data.TryGetValue(key, out object? value) ? TypeName(value) : "nothing";

    private static string TypeName(object? value) => value == null ? "null" : "a " + value.GetType().Name;

    private void OnCharacterKilledByItself(string victimName)
    {
        // A death without a killer makes no kill-feed row.
    }

    private void OnCharacterKilledBySomebody(string victimName, string killerName, bool heroTeammateWasKilled) =>
        new BattleLogEvent(killerName, victimName).Launch();

    private void OnAddCharacter(FightInfo.CharacterInfo character)
    {
        _removedAt.Remove(character.CharacterId);
        Hero hero = Hero.Instance;
        if (character.OwnerId == hero.UserId)
        {
            hero.ActiveFightCharacterId = character.CharacterId;
        }
    }

    private void OnRemoveCharacter(short characterId) => _removedAt[characterId] = _recievedServerTimestamp;

    private void OnAddActor(FightInfo.ActorInfo actor)
    {
        Player? player = PlayerStorage.Instance?.GetPlayer(actor.ActorId);
        if (player == null)
        {
            return;
        }
        player.Name = actor.Name;
        player.ExpTotal = actor.ExpTotal;
        player.ActiveCharacterSlotIndex = actor.ActiveSlotIndex;
        var slots = new (short, short, short, short)[actor.Slots.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            FightInfo.SlotInfo slot = actor.Slots[i];
            slots[i] = (slot.CharacterConfigId, slot.CharacterInventoryIndex, slot.WeaponConfigId, slot.WeaponInventoryIndex);
        }
        player.SetCharacterSlots(slots);
        player.TeamIndex = actor.TeamIndex;
    }
}
