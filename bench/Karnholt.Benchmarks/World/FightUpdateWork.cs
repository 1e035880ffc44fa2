using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Core;
using Engine;
using Key = Karnholt.FightUpdateNetworkCode.EventParam;
using SectorKey = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam;

namespace Karnholt.Fixtures;

/// <summary>
/// A full fight as the mapping mirrors it, shared by the fight-update benchmark and its allocation test: 16 players
/// and their characters, 20 projectiles and 40 pickups in the 4 sectors of a map, with the hero's damage, the top
/// chart and the round statistics in every update. The first update brings the roster and makes the characters;
/// each later one is the same message with its values moved on in place (timestamp, positions, rotations), so the
/// work measured is the mapping's alone, as it is at 20 updates a second.
/// </summary>
public sealed class FightUpdateWork
{
    public const int Characters = 16;
    public const int Projectiles = 20;
    public const int Pickups = 40;
    public const int Sectors = 4;
    public const long UpdatePeriodInMs = 50;

    private const float SectorSize = 600f;
    private const int FirstActor = 2001;

    private readonly ServerEventWrapper _update;
    private readonly object _timestamp;
    private readonly object[] _characterX = new object[Characters];
    private readonly object[] _characterRotation = new object[Characters];
    private readonly object[] _projectileX = new object[Projectiles];
    private readonly float[] _startX = new float[Characters];
    private long _now;
    private int _step;

    /// <summary>Builds the fight on an engine just reset and applies its first update.</summary>
    public FightUpdateWork()
    {
        BattleWork.MakeBattle();
        ClientHost.AddManagers(typeof(CharactersMapManager));
        Mirror(new MapConfig { ConfigId = 1, MapSize = new Vec2(2 * SectorSize, 2 * SectorSize), SectorSize = new Vec2(SectorSize, SectorSize) });

        _now = TimeInfo.LocalTimestampInMilliseconds;
        Dictionary<byte, object?> data = Build(_now).Build();
        _update = FightUpdateBuilder.Event(data);
        _timestamp = data[Key.Timestamp]!;
        var sectors = (object?[])data[Key.SectorsInfo]!;
        int character = 0;
        int projectile = 0;
        foreach (object? value in sectors)
        {
            var sector = (Dictionary<byte, object?>)value!;
            foreach (object?[]? record in (object?[])sector[SectorKey.Characters]!)
            {
                _startX[character] = (float)record![SectorKey.CharacterParam.PositionX]!;
                _characterX[character] = record[SectorKey.CharacterParam.PositionX]!;
                _characterRotation[character++] = record[SectorKey.CharacterParam.Rotation]!;
            }
            foreach (object?[]? record in (object?[])sector[SectorKey.Projectiles]!)
            {
                _projectileX[projectile++] = record![SectorKey.ProjectileParam.PositionX]!;
            }
        }

        // The roster comes once; every later update is the steady message.
        _update.Launch();
        data.Remove(Key.FightInfoActors);
        data.Remove(Key.FightInfoCharacters);
    }

    /// <summary>Updates handled so far, the first included.</summary>
    public int Updates => _step + 1;

    public static short CharacterId(int index) => (short)(index + 1);

    /// <summary>
    /// Over a battle made already: the managers a fight update passes through (the clock, the players, the mapping),
    /// the shipped character, weapon and projectile tables, four pickup configs, and the mapping started on
    /// <paramref name="map"/>.
    /// </summary>
    public static ServerMappingManager Mirror(MapConfig map)
    {
        ClientHost.AddManagers(typeof(TimingManager), typeof(TaskManager), typeof(TimeSyncManager), typeof(PlayerStorage), typeof(ServerMappingManager), typeof(NetworkEngine));
        CharacterConfigStorage.Instance.InitBaseConfigs(Resources.LoadText(ConfigStorage.CharacterConfigPath)!);
        WeaponConfigStorage.Instance.InitBaseConfigs(Resources.LoadText(ConfigStorage.WeaponConfigPath)!);
        ProjectileConfigStorage.Instance.InitConfigs(Resources.LoadText(ConfigStorage.ProjectileConfigPath)!);
        for (short id = 1; id <= 4; id++)
        {
            StaticEntityConfigStorage.Instance.SetConfig(id, new StaticEntityConfig { ConfigId = id, PrefabId = id });
        }
        ServerMappingManager mapping = ServerMappingManager.Instance!;
        if (!mapping.StartMapping(map))
        {
            throw new InvalidOperationException("the fight's map was refused");
        }
        return mapping;
    }

    /// <summary>One fight update: the same message at the next server time, everyone 5 units on and turned a little.</summary>
    public void Apply()
    {
        _step++;
        _now += UpdatePeriodInMs;
        Unsafe.Unbox<long>(_timestamp) = _now;
        float offset = (_step % 200) * 5f;
        for (int i = 0; i < Characters; i++)
        {
            Unsafe.Unbox<float>(_characterX[i]) = _startX[i] + offset;
            Unsafe.Unbox<short>(_characterRotation[i]) = (short)((_step * 97) + (i * 1000));
        }
        for (int i = 0; i < Projectiles; i++)
        {
            Unsafe.Unbox<float>(_projectileX[i]) += 10f;
        }
        _update.Launch();
    }

    /// <summary>
    /// An update and one frame as long as the time to the next one. A projectile ends by itself after its frame
    /// limit (and a new one is made), so a run of frames at 20 a second keeps the same projectiles longest.
    /// </summary>
    public void Step()
    {
        Apply();
        EngineLoop.RunFrame(UpdatePeriodInMs * 0.001f);
    }

    /// <summary>The first update: the whole roster and every record, four characters, five projectiles and ten pickups a sector.</summary>
    private static FightUpdateBuilder Build(long timestamp)
    {
        var actors = new object?[Characters][];
        var owned = new (int, short)[Characters];
        for (int i = 0; i < Characters; i++)
        {
            actors[i] = FightUpdateBuilder.Actor(FirstActor + i, "Player " + i, 100 * i, 0, (byte)(i % 2), ((short)((i % 4) + 1), 0, (short)((i % 7) + 1), 0));
            owned[i] = (FirstActor + i, CharacterId(i));
        }
        var damage = new short[2 * Characters];
        for (int i = 0; i < Characters; i++)
        {
            damage[2 * i] = CharacterId(i);
            damage[(2 * i) + 1] = 3;
        }
        FightUpdateBuilder update = new FightUpdateBuilder(timestamp)
            .Actors(actors)
            .Characters(owned)
            .Damage(damage)
            .TopChart([(FirstActor, 90, 9), (FirstActor + 1, 80, 8), (FirstActor + 2, 70, 7), (FirstActor + 3, 60, 6), (FirstActor + 4, 50, 5)], (FirstActor + 9, 10, 1), 10)
            .RoundStatistics(10, 1, 300, 250, 4, 95);
        for (int s = 0; s < Sectors; s++)
        {
            float x0 = (s / 2 * SectorSize) + 50f;
            float y0 = (s % 2 * SectorSize) + 50f;
            var characters = new object?[Characters / Sectors];
            for (int i = 0; i < characters.Length; i++)
            {
                int index = (s * characters.Length) + i;
                characters[i] = FightUpdateBuilder.Character(CharacterId(index), x0 + (i * 60f), y0 + (i * 40f), rotation: i * 30f, status: 0, health: 100, level: 1);
            }
            var projectiles = new object?[Projectiles / Sectors];
            for (int i = 0; i < projectiles.Length; i++)
            {
                projectiles[i] = FightUpdateBuilder.Projectile((short)(100 + (s * projectiles.Length) + i), 1, 0, x0 + (i * 30f), y0 + 200f, 600f, 0f, FirstActor + (s * 4));
            }
            var pickups = new object?[Pickups / Sectors];
            for (int i = 0; i < pickups.Length; i++)
            {
                pickups[i] = FightUpdateBuilder.Pickup((short)(200 + (s * pickups.Length) + i), (short)((i % 4) + 1), x0 + (i * 50f), y0 + 400f, 1);
            }
            update.Sector((short)s, characters, projectiles, pickups);
        }
        return update;
    }
}
