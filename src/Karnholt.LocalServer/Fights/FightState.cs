using System;
using System.Collections.Generic;
using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>
/// A room's fight as data: its actors, the character, pickup and projectile slots, the round's clock, the room's
/// seeded draws and the log of the step under way. The systems change it; nothing else does, and only the simulation
/// that steps it, and the tests' hand-built fights, hold it.
/// </summary>
internal sealed class FightState
{
    /// <summary>Character slots; a swing's hits are a 64-bit mask of them.</summary>
    public const int MaxCharacters = 64;

    /// <summary>Projectiles a room keeps in flight at once.</summary>
    public const int MaxProjectiles = 64;

    public const float Dt = 1f / RoomSettings.TicksPerSecond;

    private readonly FightCharacter[] _characters = new FightCharacter[MaxCharacters];
    private readonly FightPickup[] _pickups;
    private readonly FightProjectile[] _projectiles = new FightProjectile[MaxProjectiles];
    private short _nextCharacterId;
    private short _nextPickupId;
    private short _nextProjectileId;

    public FightState(RoomSettings settings, FightArena arena, ServerTables tables, int seed)
    {
        Settings = settings;
        Arena = arena;
        Tables = tables;
#pragma warning disable RS0030 // the server runs no engine; each room draws from its own seed, so a run repeats
        Random = new Random(seed);
#pragma warning restore RS0030
        Actors = new List<FightActor>(Math.Max(settings.Size, 1) + 4);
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
        RoundTicks = Math.Max(1, (long)Math.Round(settings.RoundSeconds * RoomSettings.TicksPerSecond));
        Log = new FightStepLog(2 * _pickups.Length);
    }

    public RoomSettings Settings { get; }

    public FightArena Arena { get; }

    public ServerTables Tables { get; }

    public Random Random { get; }

    /// <summary>The players in the room, by their joins.</summary>
    public List<FightActor> Actors { get; }

    public ReadOnlySpan<FightCharacter> Characters => _characters;

    public ReadOnlySpan<FightPickup> Pickups => _pickups;

    public ReadOnlySpan<FightProjectile> Projectiles => _projectiles;

    public FightStepLog Log { get; }

    /// <summary>Steps since the room was made.</summary>
    public long TickCount { get; set; }

    /// <summary>Rounds ended so far.</summary>
    public int RoundsEnded { get; set; }

    public long RoundStartTick { get; set; }

    /// <summary>Steps a round lasts.</summary>
    public long RoundTicks { get; }

    public void Event(in FightEvent e) => Log.Events.Add(e with { Tick = TickCount });

    public short NextCharacterId() => NextId(ref _nextCharacterId);

    public short NextPickupId() => NextId(ref _nextPickupId);

    public short NextProjectileId() => NextId(ref _nextProjectileId);

    /// <summary>A draw between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public float Next(float min, float max) => min + ((max - min) * (float)Random.NextDouble());

    /// <summary>A point drawn evenly in a zone of centre (X, Y) and radius Z.</summary>
    public Vector2 InZone(Vec3 zone)
    {
        float angle = Next(0f, 2f * MathF.PI);
        float distance = zone.Z * MathF.Sqrt((float)Random.NextDouble());
        return new Vector2(zone.X + (distance * MathF.Sin(angle)), zone.Y + (distance * MathF.Cos(angle)));
    }

    /// <summary>The next id of a kind, skipping 0 and wrapping past the greatest short.</summary>
    private static short NextId(ref short next)
    {
        next = next == short.MaxValue ? (short)1 : (short)(next + 1);
        return next;
    }
}
