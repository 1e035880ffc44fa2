/*
 * Builds a map scene's arena from its layout and compares the resulting objects with that layout.
 * Build registers and loads a scene holding only the arena and a camera, then returns the layout
 * as the expected side. Plane and K turn layout units into world units, while Triangles and
 * TopArea measure the merged meshes, whose single pieces can no longer be found as objects. The
 * culling component gives access to the sectors and large objects; the camera test also runs
 * frames, since sectors are switched on and off there.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Xunit;

namespace Karnholt.Tests.Content.Maps;

/// <summary>The arena a map scene builds from its layout: its sectors, scenery, spawn zones, culling and camera.</summary>
public sealed class ArenaSceneTests : KarnholtTest
{
    /// <summary>
    /// World units per layout unit: 35 layout units make one, so a coordinate of 3000 lies at about
    /// 85.7 in the world.
    /// </summary>
    private const float K = 1f / 35f;

    private static MapLayout Build(string scene)
    {
        // The resolution is set before the build because the camera's view, and with it the
        // sectors in sight, depends on the picture's 16:9 shape.
        Screen.SetResolution(1280, 720);
        // The arena alone, built inside a scene's activation as the map scene builds it.
        Scenes.Register("ArenaOnly", () => ArenaScene.Build(scene, new GameObject("Main Camera")));
        Scenes.LoadImmediate("ArenaOnly");
        // The null-forgiving mark only quiets the compiler; the test for a scene without a layout
        // ignores the returned value.
        return ArenaScene.Layout(scene)!;
    }

    /// <summary>
    /// Takes the mesh indices three at a time and moves each vertex from local to world space, so
    /// that heights and sector bounds can be compared directly. It needs a mesh filter with a mesh
    /// on the object and yields lazily, as the caller enumerates.
    /// </summary>
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(GameObject go)
    {
        Mesh mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        Matrix4x4 m = go.Transform.LocalToWorldMatrix;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            yield return (Vector3.Transform(mesh.Vertices[mesh.Triangles[i]], m), Vector3.Transform(mesh.Vertices[mesh.Triangles[i + 1]], m), Vector3.Transform(mesh.Vertices[mesh.Triangles[i + 2]], m));
        }
    }

    /// <summary>The area seen from above of the triangles lying flat at <paramref name="height"/>: the tops of pieces of that height.</summary>
    private static double TopArea(GameObject go, float height) => Triangles(go)
        .Where(t => MathF.Abs(t.A.Y - height) < 1e-3f && MathF.Abs(t.B.Y - height) < 1e-3f && MathF.Abs(t.C.Y - height) < 1e-3f)
        .Sum(t => Math.Abs(((t.B.X - t.A.X) * (double)(t.C.Z - t.A.Z)) - ((t.B.Z - t.A.Z) * (double)(t.C.X - t.A.X))) * 0.5);

    /// <summary>
    /// The layout's Y becomes the world's Z, held in the vector's Y: (3000, 2250) gives about
    /// (85.7, 64.3).
    /// </summary>
    private static Vector2 Plane(Vec2 v) => new Vector2(v.X, v.Y) * K;

    /// <summary>Equal within a hundred-thousandth, as sums of float areas are.</summary>
    private static void AssertNear(double expected, double actual) => Assert.InRange(actual, expected * (1 - 1e-5), expected * (1 + 1e-5));

    [Theory]
    [InlineData("Arena01", 10)]
    [InlineData("Arena02", 7)]
    public void EverySectorOfTheLayoutIsARootOfItsScenery(string scene, int across)
    {
        MapLayout layout = Build(scene);
        VisibilityChecker culling = EngineObject.FindFirst<VisibilityChecker>()!;

        Assert.Equal(Plane(layout.MapSize), culling.MapSize);
        Assert.Equal(Plane(layout.SectorSize), culling.SectorSize);
        // The sector grid is square, so 10 across means 100 roots and 7 across means 49.
        Assert.Equal(across * across, culling.SectorRoots.Length);
        VisibilityMap map = culling.VisibilityMap!;
        Assert.Equal((across, across), (map.SectorsAmountX, map.SectorsAmountY));
        foreach (VisibilitySector sector in map.Sectors)
        {
            // The sector's id is its index in the root array; id, name and the sector's own
            // reference must agree on one object.
            GameObject root = culling.SectorRoots[sector.SectorId]!;
            Assert.Equal("Sector" + sector.SectorId, root.Name);
            Assert.Same(root, sector.SectorRoot);
            // One object per material, every piece within its sector and the culling's margin around it.
            List<string> materials = root.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name).ToList();
            // Distinct keeps the order of first appearance, so the lists are equal only without
            // repeats: Ground, Wall, Ground would shrink to two entries and fail. A repeat would
            // mean that pieces of one material were left unmerged.
            Assert.Equal(materials.Distinct(), materials);
            Assert.Contains(materials, m => m.StartsWith("Ground", StringComparison.Ordinal));
            foreach (Transform merged in root.Transform.Children)
            {
                Assert.True(merged.GameObject.GetComponent<MeshRenderer>()!.IsStaticBatched);
                foreach ((Vector3 a, Vector3 b, Vector3 c) in Triangles(merged.GameObject))
                {
                    foreach (Vector3 v in new[] { a, b, c })
                    {
                        // Scenery may reach over the sector's edge, but only as far as the
                        // culling's margin; a piece beyond it could vanish while still in view.
                        // The extra thousandth absorbs float rounding.
                        Assert.InRange(v.X, sector.MinX - VisibilityChecker.ViewShapeMargin - 1e-3f, sector.MaxX + VisibilityChecker.ViewShapeMargin + 1e-3f);
                        Assert.InRange(v.Z, sector.MinY - VisibilityChecker.ViewShapeMargin - 1e-3f, sector.MaxY + VisibilityChecker.ViewShapeMargin + 1e-3f);
                    }
                }
            }
        }
        // The ground covers the map once and the walls' tops their footprints once, cut along the sectors.
        var pieces = culling.SectorRoots.SelectMany(r => r!.Transform.Children).Select(t => t.GameObject).ToList();
        // Only triangles lying flat at height 0 count. A gap between sectors would make the sum
        // smaller than the map, and ground laid twice would make it larger.
        double ground = pieces.Where(g => g.Name.StartsWith("Ground", StringComparison.Ordinal)).Sum(g => TopArea(g, 0f));
        Vector2 size = Plane(layout.MapSize);
        AssertNear(size.X * (double)size.Y, ground);
        // Wall tops lie at height 3, which keeps their sides and undersides out of the sum.
        double walls = pieces.Where(g => g.Name == "Wall").Sum(g => TopArea(g, 3f));
        double footprints = layout.Obstacles.Where(o => o.Kind == MapObstacle.Type.Wall).Sum(o => o.Size.X * K * (double)(o.Size.Y * K));
        AssertNear(footprints, walls);
        Assert.Null(GameObject.Find("SectorTool"));
    }

    [Theory]
    [InlineData("Arena01")]
    [InlineData("Arena02")]
    public void EveryObstacleStandsInTheSectorOfItsCentreOrAloneAndThePoolsFlow(string scene)
    {
        MapLayout layout = Build(scene);
        VisibilityChecker culling = EngineObject.FindFirst<VisibilityChecker>()!;
        VisibilityMap map = culling.VisibilityMap!;
        var large = culling.LargeObjects.ToList();

        // Walls are left out because they are cut along the sectors and so need not belong to the
        // one holding their centre.
        foreach (MapObstacle obstacle in layout.Obstacles.Where(o => o.Kind != MapObstacle.Type.Wall))
        {
            Vector2 at = Plane(obstacle.Position);
            // Large objects are matched to obstacles by position, within a thousandth of a unit;
            // null means that the obstacle does not stand alone.
            LargeObjectVisibility? alone = large.FirstOrDefault(l => Vector2.Distance(Mathf.OnPlane(l.Transform.Position), at) < 1e-3f);
            if (obstacle.Kind == MapObstacle.Type.Pool)
            {
                Assert.NotNull(alone);
                Vector2 half = Plane(obstacle.Size) * 0.5f;
                // The culling bounds are relative to the pool's centre: a pool of 700 by 350
                // layout units is 20 by 10 in the world, with corners (-10, -5) and (10, 5).
                Assert.Equal((-half, half), (alone!.LocalBottomLeft, alone.LocalTopRight));
                Assert.NotNull(alone.Transform.Find("Rim")!.GetComponent<MeshFilter>()!.SharedMesh);
                Assert.Equal(0, alone.Transform.Find("Rim")!.ChildCount);
                Assert.NotNull(alone.Transform.Find("Water")!.GetComponent<MoveUV>());
                continue;
            }
            Assert.Null(alone);
            GameObject root = map.GetSector(at).SectorRoot!;
            // Merged objects carry the name of the obstacle's kind, so this proves that the sector
            // holds scenery of that kind, not which obstacle it came from.
            Assert.Contains(root.Transform.Children, c => c.GameObject.Name == obstacle.Kind.ToString());
        }
        // Equal counts rule out large objects that are not pools.
        Assert.Equal(layout.Obstacles.Count(o => o.Kind == MapObstacle.Type.Pool), large.Count);
        // Every pool in the shipped layouts crosses a sector's edge: its corners lie in two sectors.
        Assert.All(large, l => Assert.Equal(2, map.Sectors.Count(s => s.LargeObjects.Contains(l))));
    }

    [Theory]
    [InlineData("Arena01")]
    [InlineData("Arena02")]
    public void TheSpawnZonesAreTheLayoutsInOrder(string scene)
    {
        MapLayout layout = Build(scene);

        List<SpawnZoneHelper> zones = EngineObject.FindAll<SpawnZoneHelper>();
        // Character zones come first, then food zones, each in layout order. The comparison goes
        // by index, so a build that creates them in another order fails even if the set is the
        // same.
        var expected = layout.CharacterSpawnZones.Select(z => (SpawnZoneHelper.Type.Character, z))
            .Concat(layout.FoodSpawnZones.Select(z => (SpawnZoneHelper.Type.Food, z))).ToList();
        // Checked before the loop, which also keeps the index into the expected list in range.
        Assert.Equal(expected.Count, zones.Count);
        for (int i = 0; i < zones.Count; i++)
        {
            (SpawnZoneHelper.Type type, Vec3 zone) = expected[i];
            Assert.Equal(type, zones[i].SpawnType);
            // A zone packs its circle into one vector: X and Y are the centre and Z the radius. So
            // (700, 1400, 70) stands at x 20, z 40 with radius 2.
            Assert.Equal(zone.Z * K, zones[i].Radius, 4);
            Assert.Equal(zone.X * K, zones[i].Transform.Position.X, 4);
            Assert.Equal(zone.Y * K, zones[i].Transform.Position.Z, 4);
        }
    }

    [Fact]
    public void TheCameraRestsAtTheFollowCamerasHeightOverTheMiddleAndTheCullingFollowsIt()
    {
        Build("Arena01");
        Camera camera = Camera.Main!;
        // The config's own defaults give the resting height and distance; no camera table is
        // loaded here.
        var rest = new CharacterCameraConfig();
        Vector2 middle = new Vector2(3000f, 3000f) * K;
        // The camera stands back from the middle along Z by the smallest distance, at the smallest
        // height, and X stays centred.
        Assert.Equal(new Vector3(middle.X, rest.Height_min, middle.Y - rest.Distance_min), camera.Transform.Position);
        Assert.NotNull(camera.GetComponent<CharacterCamera>());
        Assert.False(camera.GetComponent<PostEffect>()!.Enabled);
        VisibilityChecker culling = EngineObject.FindFirst<VisibilityChecker>()!;
        // The two pools share x 3000 and differ in z, 2250 against 3750, or about 64.3 and 107.1
        // in the world. Single fails if none or several match, so moving these pools in the layout
        // breaks the test here.
        LargeObjectVisibility nearPool = culling.LargeObjects.Single(l => MathF.Abs(l.Transform.Position.Z - (2250f * K)) < 1e-3f && MathF.Abs(l.Transform.Position.X - (3000f * K)) < 1e-3f);
        LargeObjectVisibility farPool = culling.LargeObjects.Single(l => MathF.Abs(l.Transform.Position.Z - (3750f * K)) < 1e-3f && MathF.Abs(l.Transform.Position.X - (3000f * K)) < 1e-3f);

        EngineLoop.RunFrame(Frame);
        // Seen from the resting place, the far pool must be active first; otherwise its being
        // inactive later would prove nothing about the camera's move.
        Assert.True(farPool.GameObject.ActiveSelf);

        // At rest over a point near the first corner: sectors past x 8 and z 5 are out of view, the far pool with them.
        var corner = new Vector3(20f, 0f, 20f);
        camera.Transform.Position = corner + new Vector3(0f, rest.Height_min, -rest.Distance_min);
        // The turn comes after the move, since the direction to the corner is worked out from
        // where the camera stands.
        camera.Transform.LookAt(corner);
        EngineLoop.RunFrame(Frame);

        VisibilityMap map = culling.VisibilityMap!;
        // Comparing the two truth values checks both ways: a sector in the range must be active
        // and one outside it must not.
        Assert.All(map.Sectors, s => Assert.Equal(s.IndexX <= 8 && s.IndexY <= 5, s.SectorRoot!.ActiveSelf));
        Assert.True(nearPool.GameObject.ActiveSelf);
        Assert.False(farPool.GameObject.ActiveSelf);
    }

    [Fact]
    public void ASceneWithoutALayoutHasItsCameraAndNoArena()
    {
        // The expected error is declared before the build that logs it.
        ExpectLoggedError("No map layout for the scene Arena99");

        Build("Arena99");

        Assert.NotNull(Camera.Main!.GetComponent<CharacterCamera>());
        // Without a layout the camera is still fitted out, but no culling component exists, so
        // code running in such a scene must cope with its absence.
        Assert.Null(EngineObject.FindFirst<VisibilityChecker>());
    }
}
