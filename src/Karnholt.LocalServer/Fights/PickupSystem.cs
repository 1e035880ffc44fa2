using System;
using System.Collections.Generic;
using System.Numerics;
using StatusFlags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags;

namespace Karnholt.LocalServer;

/// <summary>
/// Food, coins and resources: one spawns a step until the room holds its number, the dead drop food, and a standing
/// character takes what lies within its reach.
/// </summary>
internal sealed class PickupSystem
{
    public const float SpawnSeconds = 1f;
    public const float DropSeconds = 0.5f;

    /// <summary>A taken pickup is reported this long, so that one lost update cannot leave it lying on the client.</summary>
    public const float TakeSeconds = 1f;

    private readonly FightState _state;
    private readonly StaticEntityConfig[] _food;
    private readonly StaticEntityConfig[] _valuables;
    private readonly Dictionary<short, int> _resourceIndex = [];
    private readonly int[] _firstInSector;
    private readonly int[] _nextInSector = new int[FightState.MaxCharacters];

    // By sector: the characters standing in it or a sector next to it, so a pickup with none near skips its search.
    private readonly int[] _standingNear;

    public PickupSystem(FightState state)
    {
        _state = state;
        var food = new List<StaticEntityConfig>();
        var valuables = new List<StaticEntityConfig>();
        foreach (StaticEntityConfig config in state.Tables.StaticEntities.Values)
        {
            if (config.StaticEntityType == StaticEntityConfig.Type.Food)
            {
                food.Add(config);
            }
            else if (config.StaticEntityType is StaticEntityConfig.Type.Gold or StaticEntityConfig.Type.Silver or StaticEntityConfig.Type.Resource)
            {
                valuables.Add(config);
                _resourceIndex[config.ConfigId] = FightRules.ResourceIndex(state.Tables.StaticEntities, config);
            }
        }
        _food = [.. food];
        _valuables = [.. valuables];
        _firstInSector = new int[state.Arena.SectorCount];
        _standingNear = new int[state.Arena.SectorCount];
        if (LongestTakingReach(state.Tables) > MathF.Min(state.Arena.SectorSize.X, state.Arena.SectorSize.Y))
        {
            throw new InvalidOperationException("a character of the tables reaches pickups farther than a sector of the map");
        }
    }

    /// <summary>The pickups' timers run, the standing take what they reach, and one more spawns while the room holds fewer than its number.</summary>
    public void Step()
    {
        IndexStanding();
        int lying = 0;
        foreach (FightPickup pickup in _state.Pickups)
        {
            if (!pickup.Active)
            {
                continue;
            }
            if (pickup.StatusSeconds > 0f)
            {
                pickup.StatusSeconds -= FightState.Dt;
                if (pickup.StatusSeconds <= 0f)
                {
                    if (pickup.Status == StatusFlags.TakenByCharacter)
                    {
                        pickup.Active = false;
                        _state.Log.PickupsGone.Add(pickup.Id);
                        continue;
                    }
                    pickup.Status = StatusFlags.Idle;
                }
            }
            lying++;
            if (pickup.Status != StatusFlags.TakenByCharacter && TakerOf(pickup) is { } taker)
            {
                Take(pickup, taker);
            }
        }
        if (lying < _state.Settings.Pickups)
        {
            Spawn();
        }
    }

    /// <summary>Food a dying character drops around its body: one more for each level, four at most.</summary>
    public void Drop(FightCharacter c)
    {
        for (int i = 0; i < Math.Min(c.Level + 1, 4) && _food.Length > 0; i++)
        {
            FightPickup? pickup = Free();
            if (pickup == null)
            {
                break;
            }
            Vector2 around = c.Position + new Vector2(_state.Next(-60f, 60f), _state.Next(-60f, 60f));
            Place(pickup, _food[0], _state.Arena.Resolve(around, 22f));
            pickup.Status = StatusFlags.DroppedByCharacter;
            pickup.InteractingCharacter = c.Id;
            pickup.StatusSeconds = DropSeconds;
        }
    }

    private void Spawn()
    {
        FightArena arena = _state.Arena;
        if ((_food.Length == 0 && _valuables.Length == 0) || arena.FoodSpawnZones.Length == 0 || Free() is not { } pickup)
        {
            return;
        }
        Random random = _state.Random;
        StaticEntityConfig config = _valuables.Length > 0 && (_food.Length == 0 || random.Next(4) == 0)
            ? _valuables[random.Next(_valuables.Length)]
            : _food[random.Next(_food.Length)];
        Vector2 at = _state.InZone(arena.FoodSpawnZones[random.Next(arena.FoodSpawnZones.Length)]);
        if (!arena.Blocks(at, FightRules.Extent(config)))
        {
            Place(pickup, config, at);
            pickup.Status = StatusFlags.Spawned;
            pickup.StatusSeconds = SpawnSeconds;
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
            pickup = MathF.Max(pickup, FightRules.Extent(config));
        }
        return body + pickup;
    }

    /// <summary>The characters standing, listed by the sector they stand in and counted in the sectors around it.</summary>
    private void IndexStanding()
    {
        FightArena arena = _state.Arena;
        Array.Fill(_firstInSector, -1);
        Array.Clear(_standingNear);
        foreach (FightCharacter c in _state.Characters)
        {
            if (c.Alive)
            {
                short sector = arena.SectorOf(c.Position);
                _nextInSector[c.Slot] = _firstInSector[sector];
                _firstInSector[sector] = c.Slot;
                (int fromX, int toX, int fromY, int toY) = Around(arena, sector);
                for (int ix = fromX; ix <= toX; ix++)
                {
                    for (int iy = fromY; iy <= toY; iy++)
                    {
                        _standingNear[arena.SectorAt(ix, iy)]++;
                    }
                }
            }
        }
    }

    /// <summary>
    /// The standing character that takes the pickup: of those within reach, the one of the first slot. Only the
    /// pickup's sector and those around it can hold one, as no reach is longer than a sector.
    /// </summary>
    private FightCharacter? TakerOf(FightPickup pickup)
    {
        if (_standingNear[pickup.Sector] == 0)
        {
            return null;
        }
        FightArena arena = _state.Arena;
        ReadOnlySpan<FightCharacter> characters = _state.Characters;
        (int fromX, int toX, int fromY, int toY) = Around(arena, pickup.Sector);
        float extent = FightRules.Extent(pickup.Config);
        int taker = int.MaxValue;
        for (int ix = fromX; ix <= toX; ix++)
        {
            for (int iy = fromY; iy <= toY; iy++)
            {
                for (int slot = _firstInSector[arena.SectorAt(ix, iy)]; slot >= 0; slot = _nextInSector[slot])
                {
                    FightCharacter c = characters[slot];
                    float reach = FightRules.Radius(c) + extent;
                    if (slot < taker && Vector2.DistanceSquared(c.Position, pickup.Position) <= reach * reach)
                    {
                        taker = slot;
                    }
                }
            }
        }
        return taker == int.MaxValue ? null : characters[taker];
    }

    /// <summary>The columns and rows of the sector grid from the one left of and below <paramref name="sector"/> to the one right of and above it, on the map.</summary>
    private static (int FromX, int ToX, int FromY, int ToY) Around(FightArena arena, int sector)
    {
        int sx = sector / arena.SectorsY, sy = sector % arena.SectorsY;
        return (Math.Max(0, sx - 1), Math.Min(arena.SectorsX - 1, sx + 1), Math.Max(0, sy - 1), Math.Min(arena.SectorsY - 1, sy + 1));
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
                ConditionSystem.UpdateLevel(c);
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
        pickup.Status = StatusFlags.TakenByCharacter;
        pickup.InteractingCharacter = c.Id;
        pickup.StatusSeconds = TakeSeconds;
        _state.Event(new FightEvent(FightEvent.PickupTaken, owner, c, 0) { Amount = config.ConfigId });
    }

    private FightPickup? Free()
    {
        foreach (FightPickup pickup in _state.Pickups)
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
        pickup.Id = _state.NextPickupId();
        pickup.Config = config;
        pickup.Position = at;
        pickup.Sector = _state.Arena.SectorOf(at);
        pickup.InteractingCharacter = 0;
        _state.Log.PickupsBorn.Add(pickup);
    }
}
