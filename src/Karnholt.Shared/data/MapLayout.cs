using System;

namespace Karnholt;

/// <summary>
/// The arena of one map scene, in the simulation's units: its extent from the origin, the side of the sectors its
/// scenery is culled by, what stands on it and where characters and food spawn. The client builds the scene from it
/// and the server's fight rooms simulate the same arena. The defaults are the culling's own map of 150 by 150 client
/// units in sectors of 15.
/// </summary>
[Serializable]
public sealed class MapLayout
{
    public Vec2 MapSize = new(5250f, 5250f);
    public Vec2 SectorSize = new(525f, 525f);
    public MapObstacle[] Obstacles = [];

    /// <summary>As the map table writes them: <c>X</c> and <c>Y</c> the centre, <c>Z</c> the radius.</summary>
    public Vec3[] CharacterSpawnZones = [];

    public Vec3[] FoodSpawnZones = [];
}
