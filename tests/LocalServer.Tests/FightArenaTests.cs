using System;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>One obstacle laid by hand in the middle of the first map.</summary>
public sealed class FightArenaTests
{
    private const float Radius = 30f;

    /// <summary>
    /// (x, y, column, row) on the first map's grid of 20 by 20 sectors of 300: a point on a boundary belongs to the
    /// lower sector, one off the map to the border's.
    /// </summary>
    [Theory]
    [InlineData(300f, 300f, 0, 0)]
    [InlineData(300.1f, 0f, 1, 0)]
    [InlineData(0f, 300.1f, 0, 1)]
    [InlineData(-50f, -50f, 0, 0)]
    [InlineData(6000f, 5999.9f, 19, 19)]
    [InlineData(6500f, 3000f, 19, 9)]
    public void APointLiesInTheClientsSectorNumberedColumnByColumn(float x, float y, int column, int row)
    {
        FightArena arena = OpenArena();

        Assert.Equal((20, 20), (arena.SectorsX, arena.SectorsY));
        Assert.Equal((column, row), (arena.SectorIndexX(x), arena.SectorIndexY(y)));
        Assert.Equal(arena.SectorAt(column, row), arena.SectorOf(new Vector2(x, y)));
        Assert.Equal((column * 20) + row, arena.SectorOf(new Vector2(x, y)));
    }

    /// <summary>(x, y, blocked) for a circle of 30 along the first map's four edges of its 6000 by 6000: on the map only with all of it.</summary>
    [Theory]
    [InlineData(Radius, 3000f, false)]
    [InlineData(Radius - 0.01f, 3000f, true)]
    [InlineData(3000f, Radius, false)]
    [InlineData(3000f, Radius - 0.01f, true)]
    [InlineData(6000f - Radius, 3000f, false)]
    [InlineData(6000f - Radius + 0.01f, 3000f, true)]
    [InlineData(3000f, 6000f - Radius, false)]
    [InlineData(3000f, 6000f - Radius + 0.01f, true)]
    public void ACircleBlocksOnlyWhereItLeavesTheMapAndIsKeptOnIt(float x, float y, bool blocked)
    {
        FightArena arena = OpenArena();
        var at = new Vector2(x, y);

        Assert.Equal(blocked, arena.Blocks(at, Radius));
        Vector2 kept = arena.Resolve(at, Radius);
        Assert.Equal(blocked ? Vector2.Clamp(at, new Vector2(Radius), new Vector2(6000f - Radius)) : at, kept);
    }

    /// <summary>(obstacle, its size, the circle's centre from the obstacle's, where it is pushed to): a centre inside goes out by the nearest side.</summary>
    [Theory]
    [InlineData(MapObstacle.ShapeType.Box, 400f, 200f, 150f, 10f, 200f + Radius, 10f)]
    [InlineData(MapObstacle.ShapeType.Box, 400f, 200f, -150f, 10f, -200f - Radius, 10f)]
    [InlineData(MapObstacle.ShapeType.Box, 400f, 200f, -10f, -80f, -10f, -100f - Radius)]
    [InlineData(MapObstacle.ShapeType.Box, 400f, 200f, -100f, -80f, -100f, -100f - Radius)]
    [InlineData(MapObstacle.ShapeType.Round, 300f, 300f, 0f, 0f, 0f, 150f + Radius)]
    [InlineData(MapObstacle.ShapeType.Round, 300f, 300f, -100f, 0f, -150f - Radius, 0f)]
    public void ACircleWhoseCentreIsInsideAnObstacleGoesOutByItsNearestSide(MapObstacle.ShapeType shape, float sizeX, float sizeY, float x, float y, float outX, float outY)
    {
        FightArena arena = OpenArena(new MapObstacle { Shape = shape, Position = new Vec2(3000f, 3000f), Size = new Vec2(sizeX, sizeY) });

        Vector2 resolved = arena.Resolve(new Vector2(3000f + x, 3000f + y), Radius);

        Assert.Equal(3000f + outX, resolved.X, 3);
        Assert.Equal(3000f + outY, resolved.Y, 3);
    }

    /// <summary>
    /// (the box's yaw, the circle's centre and where it is pushed to, both in the box's frame): a circle overlapping a
    /// box of 400 by 200 from outside goes straight away from the box's nearest point until it touches, turned or not.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 120f, 10f, 100f + Radius)]
    [InlineData(0f, 210f, 110f, 200f + (Radius / 1.41421356f), 100f + (Radius / 1.41421356f))]
    [InlineData(30f, 210f, 110f, 200f + (Radius / 1.41421356f), 100f + (Radius / 1.41421356f))]
    [InlineData(30f, -220f, 0f, -200f - Radius, 0f)]
    public void ACircleOverlappingABoxFromOutsideGoesStraightAwayFromItsNearestPoint(float yaw, float x, float y, float outX, float outY)
    {
        var centre = new Vector2(3000f, 3000f);
        FightArena arena = OpenArena(new MapObstacle { Shape = MapObstacle.ShapeType.Box, Position = new Vec2(centre.X, centre.Y), Size = new Vec2(400f, 200f), Rotation = yaw });
        float turn = yaw * MathF.PI / 180f;
        Vector2 World(float localX, float localY) =>
            centre + new Vector2((localX * MathF.Cos(turn)) + (localY * MathF.Sin(turn)), (-localX * MathF.Sin(turn)) + (localY * MathF.Cos(turn)));

        Vector2 resolved = arena.Resolve(World(x, y), Radius);

        Vector2 expected = World(outX, outY);
        Assert.Equal(expected.X, resolved.X, 2);
        Assert.Equal(expected.Y, resolved.Y, 2);
    }

    /// <summary>(the map's own spawn zones, whose they are): the map table's where it has them, else the layout's.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSpawnZonesAreTheMapsOwnElseItsLayouts(bool mapHasThem)
    {
        Vec3[] mapCharacters = [new(100f, 100f, 50f)], mapFood = [new(200f, 200f, 60f)];
        Vec3[] layoutCharacters = [new(300f, 300f, 70f)], layoutFood = [new(400f, 400f, 80f)];
        var map = new MapConfig { CharacterSpawnZones = mapHasThem ? mapCharacters : null, FoodSpawnZones = mapHasThem ? mapFood : null };

        var arena = new FightArena(map, new MapLayout { CharacterSpawnZones = layoutCharacters, FoodSpawnZones = layoutFood });

        Assert.Same(mapHasThem ? mapCharacters : layoutCharacters, arena.CharacterSpawnZones);
        Assert.Same(mapHasThem ? mapFood : layoutFood, arena.FoodSpawnZones);
    }

    /// <summary>
    /// A circle a unit inside or outside the footprint's end or corner, pushed out only when it overlaps: boxes turned
    /// so that their far points lie along neither axis, a long one at its end and a square one at its corner, and a disc.
    /// </summary>
    [Theory]
    [InlineData(MapObstacle.ShapeType.Box, 40f, 800f, 30f, 0, 1, -1f, true)]
    [InlineData(MapObstacle.ShapeType.Box, 40f, 800f, 30f, 0, 1, 1f, false)]
    [InlineData(MapObstacle.ShapeType.Box, 800f, 40f, -120f, -1, 0, -1f, true)]
    [InlineData(MapObstacle.ShapeType.Box, 800f, 40f, -120f, -1, 0, 1f, false)]
    [InlineData(MapObstacle.ShapeType.Box, 400f, 400f, 20f, 1, -1, -1f, true)]
    [InlineData(MapObstacle.ShapeType.Box, 400f, 400f, 20f, 1, -1, 1f, false)]
    [InlineData(MapObstacle.ShapeType.Round, 300f, 300f, 0f, 1, 1, -1f, true)]
    [InlineData(MapObstacle.ShapeType.Round, 300f, 300f, 0f, 1, 1, 1f, false)]
    public void ACircleIsPushedOutOfAnObstacleOnlyWhereItOverlapsIt(
        MapObstacle.ShapeType shape, float sizeX, float sizeY, float yaw, int towardsX, int towardsY, float pastEdge, bool overlaps)
    {
        MapConfig map = HandBuiltFight.Tables.Maps[new RoomSettings().MapId];
        var centre = new Vector2(map.MapSize.X / 2f, map.MapSize.Y / 2f);
        var obstacle = new MapObstacle { Shape = shape, Position = new Vec2(centre.X, centre.Y), Size = new Vec2(sizeX, sizeY), Rotation = yaw };
        var arena = new FightArena(map, new MapLayout { MapSize = map.MapSize, SectorSize = map.SectorSize, Obstacles = [obstacle] });
        // In the box's own frame, its end or corner; a disc's edge in that direction.
        Vector2 far = shape == MapObstacle.ShapeType.Round
            ? Vector2.Normalize(new Vector2(towardsX, towardsY)) * (sizeX / 2f)
            : new Vector2(towardsX * sizeX / 2f, towardsY * sizeY / 2f);
        Vector2 local = far + (Vector2.Normalize(far) * (Radius + pastEdge));
        float turn = yaw * MathF.PI / 180f;
        Vector2 at = centre + new Vector2((local.X * MathF.Cos(turn)) + (local.Y * MathF.Sin(turn)), (-local.X * MathF.Sin(turn)) + (local.Y * MathF.Cos(turn)));

        Vector2 resolved = arena.Resolve(at, Radius);

        Assert.Equal(overlaps, arena.Blocks(at, Radius));
        Assert.Equal(overlaps, resolved != at);
        Assert.False(arena.Blocks(resolved, Radius - 0.01f));
    }

    /// <summary>The first map with nothing on it but <paramref name="obstacles"/>.</summary>
    private static FightArena OpenArena(params MapObstacle[] obstacles)
    {
        MapConfig map = HandBuiltFight.Tables.Maps[new RoomSettings().MapId];
        return new FightArena(map, new MapLayout { MapSize = map.MapSize, SectorSize = map.SectorSize, Obstacles = obstacles });
    }
}
