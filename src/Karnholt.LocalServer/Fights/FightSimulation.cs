using System;
using System.Collections.Generic;
using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>
/// One death match as state: its players (clients and bots), their characters, the pickups and projectiles, stepped
/// at <see cref="RoomSettings.TicksPerSecond"/> by <see cref="Step"/> on each actor's latest input, which appends
/// what happened to <see cref="Events"/>. Rounds of <see cref="RoomSettings.RoundSeconds"/> follow one another; an ended round's
/// results wait in <see cref="EndedRound"/>. It knows no link, writer or store: bots think from the same state and
/// act through the same 11-byte input a client sends. Allocates nothing in a step once its players are in.
/// </summary>
internal sealed class FightSimulation
{
    /// <summary>Character slots; a swing's hits are a 64-bit mask of them.</summary>
    public const int MaxCharacters = 64;

    /// <summary>Projectiles a room keeps in flight at once.</summary>
    public const int MaxProjectiles = 64;

    /// <summary>Seconds a dead body lies before the client is told to remove it.</summary>
    public const float BodySeconds = 3f;

    /// <summary>Updates that carry the removal of a body before it is gone from them.</summary>
    public const int RemoveUpdates = 3;

    public const float SpawnSeconds = 1f;
    public const float DropSeconds = 0.5f;

    /// <summary>A taken pickup is reported this long, so that one lost update cannot leave it lying on the client.</summary>
    public const float TakeSeconds = 1f;

    /// <summary>Simulation units a second a projectile flies for each unit of its table's impulse.</summary>
    public const float ProjectileSpeedPerImpulse = 4f;

    /// <summary>Share of the thrower's weapon damage a projectile deals.</summary>
    public const float ProjectileDamageShare = 0.5f;

    /// <summary>Seconds a hit still counts for the kill when its victim dies of something else.</summary>
    public const float KillCreditSeconds = 5f;

    private const float Dt = 1f / RoomSettings.TicksPerSecond;
    private static readonly string TooSoon = "the character died less than "
        + GameConfig.RespawnMinTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s ago";

    private readonly RoomSettings _settings;
    private readonly IReadOnlyDictionary<short, StaticEntityConfig> _staticEntities;
    private readonly IReadOnlyDictionary<short, ProjectileConfig> _projectileConfigs;
    private readonly StaticEntityConfig[] _food;
    private readonly StaticEntityConfig[] _valuables;
    private readonly Dictionary<short, int> _resourceIndex = [];
    private readonly Random _random;
    private readonly List<FightActor> _actors;
    private readonly FightActor[] _ranking;
    private readonly FightCharacter[] _characters = new FightCharacter[MaxCharacters];
    private readonly FightPickup[] _pickups;
    private readonly FightProjectile[] _projectiles = new FightProjectile[MaxProjectiles];
    private readonly List<(FightActor Actor, RoundResult Result, QuestRound Quests)> _endedRound = [];
    private readonly List<FightEvent> _events = new(16 * MaxCharacters);
    private readonly int[] _firstInSector;
    private readonly int[] _nextInSector = new int[MaxCharacters];
    private readonly (int ActorId, int Points, int Kills)[] _standing = new (int, int, int)[MaxCharacters];
    private readonly (int ActorId, int Points, int Kills)[] _endedStanding = new (int, int, int)[MaxCharacters];
    private int _endedCount;
    private readonly long _roundTicks;
    private short _nextCharacterId;
    private short _nextPickupId;
    private short _nextProjectileId;
    private int _nextBotId;
    private long _roundStartTick;

    public FightSimulation(RoomSettings settings, FightArena arena, ServerTables tables, int seed)
    {
        _settings = settings;
        Arena = arena;
        _staticEntities = tables.StaticEntities;
        _projectileConfigs = tables.Projectiles;
        Tables = tables;
#pragma warning disable RS0030 // the server runs no engine; each room draws from its own seed, so a run repeats
        _random = new Random(seed);
#pragma warning restore RS0030
        _actors = new List<FightActor>(Math.Max(settings.Size, 1) + 4);
        _ranking = new FightActor[MaxCharacters];
        for (int i = 0; i < MaxCharacters; i++)
        {
            _characters[i] = new FightCharacter { Slot = i, Removed = true };
        }
        _pickups = new FightPickup[settings.Pickups + (4 * MaxCharacters)];
        for (int i = 0; i < _pickups.Length; i++)
        {
            _pickups[i] = new FightPickup();
        }
        for (int i = 0; i < MaxProjectiles; i++)
        {
            _projectiles[i] = new FightProjectile();
        }
        var food = new List<StaticEntityConfig>();
        var valuables = new List<StaticEntityConfig>();
        foreach (StaticEntityConfig config in _staticEntities.Values)
        {
            if (config.StaticEntityType == StaticEntityConfig.Type.Food)
            {
                food.Add(config);
            }
            else if (config.StaticEntityType is StaticEntityConfig.Type.Gold or StaticEntityConfig.Type.Silver or StaticEntityConfig.Type.Resource)
            {
                valuables.Add(config);
            }
        }
        foreach (StaticEntityConfig config in valuables)
        {
            _resourceIndex[config.ConfigId] = FightRules.ResourceIndex(_staticEntities, config);
        }
        _food = [.. food];
        _valuables = [.. valuables];
        _roundTicks = Math.Max(1, (long)Math.Round(settings.RoundSeconds * RoomSettings.TicksPerSecond));
        _firstInSector = new int[arena.SectorCount];
        if (LongestTakingReach(tables) > MathF.Min(arena.SectorSize.X, arena.SectorSize.Y))
        {
            throw new InvalidOperationException("a character of the tables reaches pickups farther than a sector of the map");
        }
    }

    public FightArena Arena { get; }

    public ServerTables Tables { get; }

    /// <summary>Steps since the room was made.</summary>
    public long TickCount { get; private set; }

    /// <summary>Rounds ended so far.</summary>
    public int RoundsEnded { get; private set; }

    public IReadOnlyList<FightActor> Actors => _actors;

    /// <summary>The actors by their places in the last ranking.</summary>
    public ReadOnlySpan<FightActor> Ranking => _ranking.AsSpan(0, _actors.Count);

    /// <summary>What happened since the last <see cref="EndStep"/>, in its order: roster events, hits, pickups taken, a round's end.</summary>
    public ReadOnlySpan<FightEvent> Events => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events);

    /// <summary>(actor id, points, kills) by place, as the last ranking had them.</summary>
    public ReadOnlySpan<(int ActorId, int Points, int Kills)> Standing => _standing.AsSpan(0, _actors.Count);

    /// <summary>The standing the last round ended with.</summary>
    public ReadOnlySpan<(int ActorId, int Points, int Kills)> EndedStanding => _endedStanding.AsSpan(0, _endedCount);

    /// <summary>The results of the clients that played the round that ended in the last step; empty in any other.</summary>
    public IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> EndedRound => _endedRound;

    public int Clients
    {
        get
        {
            int count = 0;
            foreach (FightActor actor in _actors)
            {
                count += actor.IsBot ? 0 : 1;
            }
            return count;
        }
    }

    /// <summary>Whether a client can join: a place is free or a bot can give up its own.</summary>
    public bool HasRoomForClient => Clients < Math.Min(_settings.Size, _settings.ClientsPerRoom);

    /// <summary>Seconds the round under way has left.</summary>
    public double RoundSecondsLeft => (double)(_roundTicks - (TickCount - _roundStartTick)) / RoomSettings.TicksPerSecond;

    /// <summary>Puts a client in, in a bot's place when the room is full; the others hear of it with the next step's events.</summary>
    public void Join(FightActor actor)
    {
        if (_actors.Count >= _settings.Size)
        {
            foreach (FightActor other in _actors)
            {
                if (other.IsBot)
                {
                    Remove(other);
                    break;
                }
            }
        }
        Add(actor);
    }

    /// <summary>Bots up to the room's size, when the settings fill rooms.</summary>
    public void FillWithBots()
    {
        while (_settings.FillWithBots && _actors.Count < _settings.Size)
        {
            int id = FightBot.FirstActorId + _nextBotId++;
            var bot = new FightActor(id, FightBot.NameOf(_nextBotId), null);
            bot.Fighter.Bot = new FightBot(_random.Next());
            Equip(bot, FightBot.PickCharacter(Tables, _random), FightBot.PickWeapon(Tables, _random), 1, (short)_random.Next(0, 400));
            Add(bot);
        }
    }

    /// <summary>Sets what an actor fights with: its character's table record and its weapon at its upgrade level.</summary>
    public static void Equip(FightActor actor, CharacterConfig character, WeaponConfig weapon, short weaponLevel, short rating)
    {
        actor.Loadout.CharacterConfig = character;
        actor.Loadout.WeaponConfigId = weapon.ConfigId;
        actor.Loadout.Rating = rating;
        float damage = weapon.Damage.BaseValue;
        WeaponConfig.UpgradeLevelConfig[]? levels = weapon.LevelUpgradeConfigs;
        for (int i = 0; levels != null && i < Math.Min(weaponLevel, levels.Length); i++)
        {
            damage += levels[i].DamageDelta;
        }
        actor.Loadout.WeaponDamage = damage;
        actor.Loadout.WeaponReach = WeaponReach(weapon);
        actor.Loadout.ActivationTime = Math.Max(weapon.ActivationTime, Dt);
        actor.Loadout.DeactivationTime = Math.Max(weapon.DeactivationTime, 0f);
    }

    /// <summary>
    /// Why a start is refused, or null when the actor's character is deployed with the next step: a character still
    /// alive, a start already asked for, or a death less than <see cref="GameConfig.RespawnMinTime"/> ago.
    /// </summary>
    public string? RequestStart(FightActor actor)
    {
        if (actor.Fighter.Character != null)
        {
            return "the character is in the fight already";
        }
        if (actor.Fighter.StartRequested)
        {
            return "the character is being deployed";
        }
        if (actor.Fighter.DiedTick >= 0 && TickCount - actor.Fighter.DiedTick < RespawnTicks)
        {
            return TooSoon;
        }
        actor.Fighter.StartRequested = true;
        return null;
    }

    /// <summary>A client's input: the wanted move and attack hold until the next, abilities and emotes are used once.</summary>
    public static void Apply(FightActor actor, in FightInput input)
    {
        actor.Fighter.Input = input;
        actor.Fighter.PendingFlags |= input.Flags;
    }

    /// <summary>Takes the client out: the others hear of it, and a bot takes its place.</summary>
    public void Leave(FightActor actor)
    {
        if (!_actors.Contains(actor))
        {
            return;
        }
        Remove(actor);
        FillWithBots();
    }

    /// <summary>The actor's round as it stands, ranked now, with the early leave's rule when it is <paramref name="leaving"/>.</summary>
    public (FightActor Actor, RoundResult Result, QuestRound Quests) ResultOf(FightActor actor, bool leaving)
    {
        Rank();
        bool penalty = leaving && TickCount - actor.Round.JoinedRoundTick < GameConfig.LeaveRoundWithoutRatingPenaltyMinTime * RoomSettings.TicksPerSecond;
        return (actor, FightRules.Result(actor, _actors.Count, penalty, leaving), FightRules.Quests(actor, TickCount));
    }

    /// <summary>One step of the fight on each actor's latest input; what happened is in <see cref="Events"/> until <see cref="EndStep"/>.</summary>
    public void Step()
    {
        _endedRound.Clear();
        TickCount++;
        foreach (FightActor actor in _actors)
        {
            if (actor.Fighter.StartRequested)
            {
                actor.Fighter.StartRequested = false;
                Deploy(actor);
            }
            else if (actor.IsBot && actor.Fighter.Character == null && (actor.Fighter.DiedTick < 0 || TickCount - actor.Fighter.DiedTick >= actor.Fighter.Bot!.RespawnTicks))
            {
                Deploy(actor);
            }
        }
        foreach (FightActor actor in _actors)
        {
            actor.Fighter.Bot?.Think(this, actor);
        }
        for (int i = 0; i < MaxCharacters; i++)
        {
            FightCharacter c = _characters[i];
            if (!c.Removed)
            {
                StepCharacter(c);
            }
        }
        StepProjectiles();
        StepPickups();
        if (TickCount - _roundStartTick >= _roundTicks)
        {
            EndRound();
        }
        Rank();
        foreach (FightActor actor in _actors)
        {
            actor.Round.TrackPlace(TickCount);
        }
    }

    /// <summary>After the step was told: its events, hits, throws and swing starts are over.</summary>
    public void EndStep()
    {
        _events.Clear();
        foreach (FightProjectile p in _projectiles)
        {
            p.JustCreated = false;
        }
        foreach (FightActor actor in _actors)
        {
            actor.Fighter.HitCount = 0;
        }
        for (int i = 0; i < MaxCharacters; i++)
        {
            _characters[i].SwingStarted = false;
        }
    }

    /// <summary>The character of this id that is still in the room, or null.</summary>
    public FightCharacter? CharacterOf(short id)
    {
        foreach (FightCharacter c in _characters)
        {
            if (!c.Removed && c.Id == id)
            {
                return c;
            }
        }
        return null;
    }

    private void Event(in FightEvent e) => _events.Add(e with { Tick = TickCount });

    /// <summary>The characters' slots; those with <see cref="FightCharacter.Removed"/> are free.</summary>
    public ReadOnlySpan<FightCharacter> Characters => _characters;

    public ReadOnlySpan<FightPickup> Pickups => _pickups;

    public ReadOnlySpan<FightProjectile> Projectiles => _projectiles;

    private static long RespawnTicks => (long)Math.Ceiling(GameConfig.RespawnMinTime * RoomSettings.TicksPerSecond);

    /// <summary>The weapon's farthest point from the hand, from the table's shapes, and the hand's offset from the body.</summary>
    private static float WeaponReach(WeaponConfig weapon)
    {
        float reach = 0f;
        if (weapon.BodyShapes != null)
        {
            foreach (Vec2[] shape in weapon.BodyShapes)
            {
                foreach (Vec2 point in shape)
                {
                    reach = MathF.Max(reach, MathF.Sqrt((point.X * point.X) + (point.Y * point.Y)));
                }
            }
        }
        return reach > 0f ? reach : 100f;
    }

    private void Add(FightActor actor)
    {
        actor.JoinedTick = TickCount;
        actor.Round.ResetRound(TickCount, actor.Fighter.Character != null);
        _actors.Add(actor);
        Event(new FightEvent(FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.PlayerJoinedGame, actor, null, 0));
    }

    private void Remove(FightActor actor)
    {
        if (actor.Fighter.Character is { } c)
        {
            RemoveCharacter(c);
        }
        // A body still lying goes with its actor.
        foreach (FightCharacter body in _characters)
        {
            if (!body.Removed && body.Owner == actor)
            {
                RemoveCharacter(body);
            }
        }
        _actors.Remove(actor);
        Event(new FightEvent(FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.PlayerLeftGame, actor, null, 0));
    }

    private void Deploy(FightActor actor)
    {
        FightCharacter? c = FreeCharacter();
        if (c == null)
        {
            return;
        }
        c.Removed = false;
        c.Id = NextId(ref _nextCharacterId);
        c.Owner = actor;
        c.Position = SpawnPoint(actor.Loadout.CharacterConfig.RadiusX);
        Vector2 toCentre = (Arena.Size / 2f) - c.Position;
        c.Rotation = Degrees(toCentre);
        c.WeaponRotation = c.Rotation;
        c.Velocity = Vector2.Zero;
        c.Health = actor.Loadout.CharacterConfig.StartHealthPoints;
        c.Stamina = actor.Loadout.CharacterConfig.MaxStaminaPoints;
        c.Level = 1;
        c.SpawnTick = TickCount;
        c.ImmortalSeconds = GameConfig.DeployImmortalPeriod;
        c.HealthTimer = 0f;
        c.Dead = false;
        c.DiedTick = -1;
        c.DeathVector = Vector2.Zero;
        c.LastHitBy = null;
        c.SwingSeconds = 0f;
        c.SwingStarted = false;
        c.SwingHits = 0;
        c.Smile = 0;
        c.SmileSeconds = 0f;
        actor.Fighter.Character = c;
        actor.Round.StartLife(TickCount);
        actor.Fighter.EverDeployed = true;
        actor.Round.PlayedRound = true;
        actor.Fighter.Input = default;
        actor.Fighter.PendingFlags = 0;
        Event(new FightEvent(FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterSpawned, actor, c, 0));
    }

    private FightCharacter? FreeCharacter()
    {
        foreach (FightCharacter c in _characters)
        {
            if (c.Removed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The next id of a kind, skipping 0 and wrapping past the greatest short.</summary>
    private static short NextId(ref short next)
    {
        next = next == short.MaxValue ? (short)1 : (short)(next + 1);
        return next;
    }

    private Vector2 SpawnPoint(float radius)
    {
        Vec3[] zones = Arena.CharacterSpawnZones;
        Vector2 point = Arena.Size / 2f;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            point = zones.Length == 0 ? new Vector2(Next(radius, Arena.Size.X - radius), Next(radius, Arena.Size.Y - radius)) : InZone(zones[_random.Next(zones.Length)]);
            if (!Arena.Blocks(point, radius) && !Crowded(point, radius * 4f))
            {
                return point;
            }
        }
        return Arena.Resolve(point, radius);
    }

    private bool Crowded(Vector2 point, float distance)
    {
        foreach (FightCharacter c in _characters)
        {
            if (c.Alive && Vector2.DistanceSquared(c.Position, point) < distance * distance)
            {
                return true;
            }
        }
        return false;
    }

    private Vector2 InZone(Vec3 zone)
    {
        float angle = Next(0f, 2f * MathF.PI);
        float distance = zone.Z * MathF.Sqrt((float)_random.NextDouble());
        return new Vector2(zone.X + (distance * MathF.Sin(angle)), zone.Y + (distance * MathF.Cos(angle)));
    }

    private float Next(float min, float max) => min + ((max - min) * (float)_random.NextDouble());

    private void StepCharacter(FightCharacter c)
    {
        FightActor owner = c.Owner;
        if (c.Dead)
        {
            if (TickCount - c.DiedTick >= BodyTicks + RemoveUpdates)
            {
                RemoveCharacter(c);
            }
            return;
        }
        owner.Round.LifetimeTicks++;
        CharacterConfig config = owner.Loadout.CharacterConfig;
        CharacterConfig.CharacterLevel level = config.GetCharacterLevel(c.Level);
        FightInput input = owner.Fighter.Input;
        byte flags = owner.Fighter.PendingFlags;
        owner.Fighter.PendingFlags = 0;

        // Movement: the input's direction at most the character's speed, slowed while it swings.
        var move = new Vector2(input.MoveX, input.MoveY);
        float length = move.Length();
        if (length > 1f)
        {
            move /= length;
        }
        float speed = config.MaxSpeed * level.MoveSpeedModifier * (c.SwingSeconds > 0f ? config.MaxSpeedAttackModifier : 1f);
        c.Velocity = move * speed;
        bool moving = length > 0.01f;
        if (moving)
        {
            c.Rotation = Degrees(move);
        }
        c.Position = Arena.Resolve(c.Position + (c.Velocity * Dt), Radius(c));
        c.Stamina = MathF.Min(config.MaxStaminaPoints, c.Stamina + ((moving ? config.StaminaGenerate_Move : config.StaminaGenerate_Stand) * Dt));
        if (c.ImmortalSeconds > 0f)
        {
            c.ImmortalSeconds = MathF.Max(0f, c.ImmortalSeconds - Dt);
        }

        Swing(c, input.Attack, level);
        for (int ability = 0; ability < InputNetworkCode.AbilitiesAmount; ability++)
        {
            if ((flags & (1 << ability)) != 0)
            {
                Throw(c, ability, level);
            }
        }
        var flagged = new FightInput { Flags = flags };
        int smile = flagged.Smile;
        if (smile != 0)
        {
            c.Smile = smile;
            c.SmileSeconds = GameConfig.ShowSmilePeriod;
        }
        else if (c.SmileSeconds > 0f)
        {
            c.SmileSeconds = MathF.Max(0f, c.SmileSeconds - Dt);
        }

        // Past the first level a character wastes away, one health point each period.
        if (level.HealthDecreasePeriod > 0f && level.HealthDecreasePeriod < 1e30f)
        {
            c.HealthTimer += Dt;
            while (c.HealthTimer >= level.HealthDecreasePeriod)
            {
                c.HealthTimer -= level.HealthDecreasePeriod;
                c.Health = Math.Max(1, c.Health - 1);
            }
        }
        UpdateLevel(c);
    }

    public static long BodyTicks => (long)(BodySeconds * RoomSettings.TicksPerSecond);

    /// <summary>
    /// A held attack swings again and again while stamina lasts: each swing sweeps the weapon from behind the
    /// attack's side across the front, and hits each enemy it passes within the weapon's reach once.
    /// </summary>
    private void Swing(FightCharacter c, byte attack, CharacterConfig.CharacterLevel level)
    {
        FightActor owner = c.Owner;
        CharacterConfig config = owner.Loadout.CharacterConfig;
        if (c.SwingSeconds <= 0f && attack != InputNetworkCode.RequestParam.Attack.Idle && c.Stamina >= config.MinStaminaPointsForAttack)
        {
            c.SwingSide = attack == InputNetworkCode.RequestParam.Attack.Right ? 1 : -1;
            c.SwingLength = owner.Loadout.ActivationTime + owner.Loadout.DeactivationTime;
            c.SwingSeconds = c.SwingLength;
            c.SwingStarted = true;
            c.SwingHits = 0;
            c.Stamina -= config.StaminaConsume_Attack;
            // Attacking ends the deploy's protection.
            c.ImmortalSeconds = 0f;
        }
        if (c.SwingSeconds <= 0f)
        {
            c.WeaponRotation = c.Rotation;
            return;
        }
        float before = SwingAngle(c);
        c.SwingSeconds = MathF.Max(0f, c.SwingSeconds - Dt);
        float after = SwingAngle(c);
        c.WeaponRotation = Normalize(after);
        if (after == before)
        {
            return;
        }
        float reach = (owner.Loadout.WeaponReach * level.SizeHorizontalModifier) + Radius(c);
        float sweep = MathF.Abs(after - before);
        foreach (FightCharacter target in _characters)
        {
            if (target == c || !target.Alive || target.Deploying || (c.SwingHits & (1UL << target.Slot)) != 0)
            {
                continue;
            }
            Vector2 d = target.Position - c.Position;
            float distance = d.Length();
            float targetRadius = Radius(target);
            if (distance > reach + targetRadius)
            {
                continue;
            }
            float tolerance = distance <= targetRadius ? 180f : MathF.Asin(targetRadius / distance) * 180f / MathF.PI;
            float along = Normalize(Degrees(d) - before) * c.SwingSide;
            if (along < -tolerance || along > sweep + tolerance)
            {
                continue;
            }
            c.SwingHits |= 1UL << target.Slot;
            Damage(target, (int)MathF.Round(owner.Loadout.WeaponDamage * level.DamageModifier), owner, d);
        }
    }

    /// <summary>The weapon's yaw during the swing's activation: from 45° behind the side's front to 135° past it; at rest, the body's.</summary>
    private static float SwingAngle(FightCharacter c)
    {
        float elapsed = c.SwingLength - c.SwingSeconds;
        float activation = c.Owner.Loadout.ActivationTime;
        float t = Math.Clamp(elapsed / activation, 0f, 1f);
        return c.Rotation + (c.SwingSide * (-45f + (180f * t)));
    }

    private void Throw(FightCharacter c, int ability, CharacterConfig.CharacterLevel level)
    {
        CharacterConfig config = c.Owner.Loadout.CharacterConfig;
        if (!_projectileConfigs.TryGetValue((short)(ability + 1), out ProjectileConfig? projectileConfig) || c.Stamina < config.MinStaminaPointsForAttack)
        {
            return;
        }
        FightProjectile? p = null;
        foreach (FightProjectile free in _projectiles)
        {
            if (!free.Active)
            {
                p = free;
                break;
            }
        }
        if (p == null)
        {
            return;
        }
        c.Stamina -= config.StaminaConsume_Attack;
        c.ImmortalSeconds = 0f;
        float yaw = c.Rotation * MathF.PI / 180f;
        var direction = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        p.Active = true;
        p.Id = NextId(ref _nextProjectileId);
        p.Config = projectileConfig;
        p.Owner = c.Owner;
        p.Position = c.Position + (direction * (Radius(c) + projectileConfig.PhysicalLength));
        p.Velocity = direction * (projectileConfig.ShootImpulse * ProjectileSpeedPerImpulse);
        p.SecondsLeft = projectileConfig.LifeTime;
        p.Damage = (int)MathF.Round(c.Owner.Loadout.WeaponDamage * level.DamageModifier * ProjectileDamageShare);
        p.JustCreated = true;
        p.DeathUpdatesLeft = 0;
    }

    private void StepProjectiles()
    {
        foreach (FightProjectile p in _projectiles)
        {
            if (!p.Active)
            {
                continue;
            }
            if (p.DeathUpdatesLeft > 0)
            {
                if (--p.DeathUpdatesLeft == 0)
                {
                    p.Active = false;
                }
                continue;
            }
            p.Position += p.Velocity * Dt;
            p.SecondsLeft -= Dt;
            bool ends = p.SecondsLeft <= 0f || Arena.Blocks(p.Position, p.Config.Radius);
            foreach (FightCharacter target in _characters)
            {
                if (ends)
                {
                    break;
                }
                if (!target.Alive || target.Owner == p.Owner || target.Deploying)
                {
                    continue;
                }
                float reach = Radius(target) + p.Config.Radius;
                if (Vector2.DistanceSquared(target.Position, p.Position) <= reach * reach)
                {
                    Damage(target, p.Damage, p.Owner, p.Velocity);
                    ends = true;
                }
            }
            if (ends)
            {
                // Its end is reported twice, so one lost update does not leave it flying on the client.
                p.DeathUpdatesLeft = 2;
            }
        }
    }

    private void Damage(FightCharacter target, int amount, FightActor attacker, Vector2 direction)
    {
        if (amount <= 0 || !target.Alive || target.Deploying)
        {
            return;
        }
        amount = Math.Min(amount, target.Health);
        target.Health -= amount;
        attacker.Round.MadeDamage += amount;
        target.Owner.Round.ReceivedDamage += amount;
        target.Owner.Round.LifeReceivedDamage += amount;
        // A projectile may land after its thrower fell: that life is over.
        if (attacker.Fighter.Character != null)
        {
            attacker.Round.LifeMadeDamage += amount;
            attacker.Round.Struck(TickCount);
        }
        attacker.Fighter.AddHit(target.Id, amount);
        Event(new FightEvent(FightEvent.Hit, attacker, target, 0) { Amount = amount });
        target.LastHitBy = attacker;
        target.LastHitTick = TickCount;
        if (target.Health <= 0)
        {
            Kill(target, attacker, direction);
        }
        else
        {
            UpdateLevel(target);
        }
    }

    /// <summary>A character's death: its killer (the last to hit it lately) is credited, its body falls along <paramref name="direction"/> and drops food.</summary>
    private void Kill(FightCharacter c, FightActor? killer, Vector2 direction)
    {
        if (killer == null && c.LastHitBy != null && TickCount - c.LastHitTick <= KillCreditSeconds * RoomSettings.TicksPerSecond)
        {
            killer = c.LastHitBy;
        }
        c.Dead = true;
        c.Health = 0;
        c.DiedTick = TickCount;
        c.SwingSeconds = 0f;
        c.Velocity = Vector2.Zero;
        c.DeathVector = direction.LengthSquared() > 1e-6f ? Vector2.Normalize(direction) : Vector2.Zero;
        FightActor owner = c.Owner;
        owner.Round.Deaths++;
        owner.Fighter.DiedTick = TickCount;
        owner.Fighter.Character = null;
        owner.Round.EndLife(TickCount);
        byte type = FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterDied;
        if (killer != null && killer != owner)
        {
            killer.Round.Kills++;
            killer.Round.KillTicks.Add(TickCount - _roundStartTick);
            // The place of the chart's last ranking, the one the players see.
            if (owner.Round.Place == 1)
            {
                killer.Round.TopKills++;
            }
            type = FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterWasKilled;
        }
        Event(new FightEvent(type, killer ?? owner, c, GameConfig.RespawnMinTime));
        for (int i = 0; i < Math.Min(c.Level + 1, 4) && _food.Length > 0; i++)
        {
            FightPickup? pickup = FreePickup();
            if (pickup == null)
            {
                break;
            }
            Place(pickup, _food[0], Arena.Resolve(c.Position + new Vector2(Next(-60f, 60f), Next(-60f, 60f)), 22f));
            pickup.Status = FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags.DroppedByCharacter;
            pickup.InteractingCharacter = c.Id;
            pickup.StatusSeconds = DropSeconds;
        }
    }

    private void RemoveCharacter(FightCharacter c)
    {
        if (c.Removed)
        {
            return;
        }
        c.Removed = true;
        if (c.Owner.Fighter.Character == c)
        {
            c.Owner.Fighter.Character = null;
        }
        Event(new FightEvent(FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterRemoved, c.Owner, c, 0));
    }

    /// <summary>
    /// The round level follows the health: a character reaching its level's greatest health grows to the next, one
    /// falling below its level's least shrinks back; the last level's greatest health is the most it holds.
    /// </summary>
    private static void UpdateLevel(FightCharacter c)
    {
        CharacterConfig config = c.Owner.Loadout.CharacterConfig;
        int last = config.MaxCharacterLevel;
        while (c.Level < last && c.Health >= config.GetCharacterLevel(c.Level).MaxHealth)
        {
            c.Level++;
        }
        while (c.Level > 1 && c.Health < config.GetCharacterLevel(c.Level).MinHealth)
        {
            c.Level--;
        }
        c.Health = Math.Min(c.Health, config.GetCharacterLevel(last).MaxHealth);
    }

    private void StepPickups()
    {
        IndexStanding();
        int lying = 0;
        foreach (FightPickup pickup in _pickups)
        {
            if (!pickup.Active)
            {
                continue;
            }
            if (pickup.StatusSeconds > 0f)
            {
                pickup.StatusSeconds -= Dt;
                if (pickup.StatusSeconds <= 0f)
                {
                    if (pickup.Status == FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter)
                    {
                        pickup.Active = false;
                        continue;
                    }
                    pickup.Status = FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags.Idle;
                }
            }
            lying++;
            if (pickup.Status == FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter)
            {
                continue;
            }
            if (TakerOf(pickup) is { } taker)
            {
                Take(pickup, taker);
            }
        }
        // One more a step until the room holds its pickups.
        if (lying < _settings.Pickups && (_food.Length > 0 || _valuables.Length > 0) && Arena.FoodSpawnZones.Length > 0)
        {
            FightPickup? pickup = FreePickup();
            if (pickup != null)
            {
                StaticEntityConfig config = _valuables.Length > 0 && (_food.Length == 0 || _random.Next(4) == 0)
                    ? _valuables[_random.Next(_valuables.Length)]
                    : _food[_random.Next(_food.Length)];
                Vector2 at = InZone(Arena.FoodSpawnZones[_random.Next(Arena.FoodSpawnZones.Length)]);
                if (!Arena.Blocks(at, PickupRadius(config)))
                {
                    Place(pickup, config, at);
                    pickup.Status = FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags.Spawned;
                    pickup.StatusSeconds = SpawnSeconds;
                }
            }
        }
    }

    /// <summary>The farthest any character of the tables, at any of its levels, takes a pickup from.</summary>
    private static float LongestTakingReach(ServerTables tables)
    {
        float body = 0f;
        foreach (CharacterConfig config in tables.Characters.Values)
        {
            for (int level = 1; level <= config.MaxCharacterLevel; level++)
            {
                body = MathF.Max(body, config.RadiusX * config.GetCharacterLevel(level).SizeHorizontalModifier);
            }
        }
        float pickup = 0f;
        foreach (StaticEntityConfig config in tables.StaticEntities.Values)
        {
            pickup = MathF.Max(pickup, PickupRadius(config));
        }
        return body + pickup;
    }

    /// <summary>The characters standing, listed by the sector they stand in.</summary>
    private void IndexStanding()
    {
        Array.Fill(_firstInSector, -1);
        foreach (FightCharacter c in _characters)
        {
            if (c.Alive)
            {
                short sector = Arena.SectorOf(c.Position);
                _nextInSector[c.Slot] = _firstInSector[sector];
                _firstInSector[sector] = c.Slot;
            }
        }
    }

    /// <summary>
    /// The standing character that takes the pickup: of those within reach, the one of the first slot. Only the
    /// pickup's sector and those around it can hold one, as no reach is longer than a sector.
    /// </summary>
    private FightCharacter? TakerOf(FightPickup pickup)
    {
        int sx = pickup.Sector / Arena.SectorsY, sy = pickup.Sector % Arena.SectorsY;
        int taker = int.MaxValue;
        for (int ix = Math.Max(0, sx - 1); ix <= Math.Min(Arena.SectorsX - 1, sx + 1); ix++)
        {
            for (int iy = Math.Max(0, sy - 1); iy <= Math.Min(Arena.SectorsY - 1, sy + 1); iy++)
            {
                for (int slot = _firstInSector[Arena.SectorAt(ix, iy)]; slot >= 0; slot = _nextInSector[slot])
                {
                    FightCharacter c = _characters[slot];
                    float reach = Radius(c) + PickupRadius(pickup.Config);
                    if (slot < taker && Vector2.DistanceSquared(c.Position, pickup.Position) <= reach * reach)
                    {
                        taker = slot;
                    }
                }
            }
        }
        return taker == int.MaxValue ? null : _characters[taker];
    }

    private void Take(FightPickup pickup, FightCharacter c)
    {
        FightActor owner = c.Owner;
        StaticEntityConfig config = pickup.Config;
        switch (config.StaticEntityType)
        {
            case StaticEntityConfig.Type.Food:
                c.Health += FightRules.FoodHealth(config);
                owner.Round.Food++;
                if (FightRules.IsSteak(config))
                {
                    owner.Round.LifeSteaks++;
                }
                UpdateLevel(c);
                break;
            case StaticEntityConfig.Type.Gold:
                owner.Round.Gold += FightRules.CoinValue;
                break;
            case StaticEntityConfig.Type.Silver:
                owner.Round.Silver += FightRules.CoinValue;
                break;
            case StaticEntityConfig.Type.Resource:
                if (_resourceIndex.TryGetValue(config.ConfigId, out int index) && index >= 0)
                {
                    owner.Round.Resources[index]++;
                }
                break;
        }
        pickup.Status = FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter;
        pickup.InteractingCharacter = c.Id;
        pickup.StatusSeconds = TakeSeconds;
        Event(new FightEvent(FightEvent.PickupTaken, owner, c, 0) { Amount = config.ConfigId });
    }

    private FightPickup? FreePickup()
    {
        foreach (FightPickup pickup in _pickups)
        {
            if (!pickup.Active)
            {
                return pickup;
            }
        }
        return null;
    }

    private void Place(FightPickup pickup, StaticEntityConfig config, Vector2 at)
    {
        pickup.Active = true;
        pickup.Id = NextId(ref _nextPickupId);
        pickup.Config = config;
        pickup.Position = at;
        pickup.Sector = Arena.SectorOf(at);
        pickup.InteractingCharacter = 0;
    }

    /// <summary>
    /// The round's end: each client's result waits in <see cref="EndedRound"/> and its standing in
    /// <see cref="EndedStanding"/>, every character still standing falls, and the next round starts.
    /// </summary>
    private void EndRound()
    {
        Rank();
        foreach (FightActor actor in _actors)
        {
            if (actor.IsBot)
            {
                continue;
            }
            if (actor.Round.PlayedRound)
            {
                _endedRound.Add(ResultOf(actor, leaving: false));
            }
            actor.Round.EndedPoints = actor.Round.Points;
            actor.Round.WriteStatistics(actor.Round.EndedStatistics);
        }
        Standing.CopyTo(_endedStanding);
        _endedCount = _actors.Count;
        if (_actors.Count > 0)
        {
            Event(new FightEvent(FightEvent.RoundEnded, _ranking[0], null, 0) { Amount = RoundsEnded });
        }
        foreach (FightCharacter c in _characters)
        {
            if (c.Alive)
            {
                Kill(c, null, Vector2.Zero);
                // The round's end is no death to wait out: the next round takes everyone at once.
                c.Owner.Fighter.DiedTick = -1;
            }
        }
        RoundsEnded++;
        _roundStartTick = TickCount;
        foreach (FightActor actor in _actors)
        {
            actor.Round.ResetRound(TickCount, actor.Fighter.Character != null);
        }
    }

    /// <summary>Places by points, then kills, then the earlier actor id.</summary>
    private void Rank()
    {
        int count = _actors.Count;
        for (int i = 0; i < count; i++)
        {
            FightActor actor = _actors[i];
            int j = i;
            while (j > 0 && Before(actor, _ranking[j - 1]))
            {
                _ranking[j] = _ranking[j - 1];
                j--;
            }
            _ranking[j] = actor;
        }
        for (int i = 0; i < count; i++)
        {
            FightActor actor = _ranking[i];
            actor.Round.Place = i + 1;
            _standing[i] = (actor.ActorId, actor.Round.Points, actor.Round.Kills);
        }
    }

    private static bool Before(FightActor a, FightActor b)
    {
        if (a.Round.Points != b.Round.Points)
        {
            return a.Round.Points > b.Round.Points;
        }
        return a.Round.Kills != b.Round.Kills ? a.Round.Kills > b.Round.Kills : a.ActorId < b.ActorId;
    }

    public static float Radius(FightCharacter c) => c.Owner.Loadout.CharacterConfig.RadiusX * c.Owner.Loadout.CharacterConfig.GetCharacterLevel(c.Level).SizeHorizontalModifier;

    private static float PickupRadius(StaticEntityConfig config) => FightRules.Extent(config);

    /// <summary>The yaw of a direction: 0 along +y, 90 along +x.</summary>
    public static float Degrees(Vector2 direction) => MathF.Atan2(direction.X, direction.Y) * 180f / MathF.PI;

    /// <summary>An angle brought into -180 to 180.</summary>
    public static float Normalize(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
        {
            degrees -= 360f;
        }
        else if (degrees < -180f)
        {
            degrees += 360f;
        }
        return degrees;
    }
}
