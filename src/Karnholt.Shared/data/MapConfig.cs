using System;

namespace Karnholt;

/// <summary>One battle map: the scene that holds it, the mode its fights are played in and its extent in server units.</summary>
[Serializable]
public sealed class MapConfig
{
    public short ConfigId;
    public string SceneName = "BattleScene";
    public BattleType BattleType = BattleType.DeathMatch;
    public Vec2 MapSize = new(6000f, 6000f);
    public Vec2 SectorSize = new(300f, 300f);

    /// <summary>The server's spawn zones; the client does not read them.</summary>
    public Vec3[]? CharacterSpawnZones;

    public Vec3[]? FoodSpawnZones;
}
