/*
 * Checks SectorTool by building small scenes in memory and comparing what it leaves behind. One
 * group of tests calls ProcessSectors, which reads the sectors below the tool's own transform and
 * puts merged objects into a separate container. The other calls ChangeUV2, which shifts the
 * second texture coordinates of terrain meshes in place. The helpers build the tool, its pieces
 * and the meshes, and each expectation is taken from the scene before the tool runs or worked out
 * by hand.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Xunit;

namespace Karnholt.Tests.World.Map;

/// <summary>The map scene tool: each sector's scenery merged by material under its own root, and the terrain's edges nudged.</summary>
public sealed class SectorToolTests : KarnholtTest
{
    private static readonly Material Rock = new("Rock");
    private static readonly Material Wall = new("Wall");

    /// <summary>
    /// Each call makes a new mesh, so clearing or changing one piece's geometry cannot reach
    /// another piece.
    /// </summary>
    private static Mesh Quad() => new("quad")
    {
        Vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 1f, 1f), new(0f, 1f, 1f)],
        Triangles = [0, 2, 1, 0, 3, 2],
    };

    /// <summary>
    /// A null mesh falls back to a quad, so a piece without a mesh has to have it removed after
    /// this returns.
    /// </summary>
    private static GameObject Piece(Transform parent, string name, Vector3 at, Material material, Mesh? mesh = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh ?? Quad();
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// The container is a root of its own, not a child of the tool, so its children are only what
    /// the tool produced.
    /// </summary>
    private static SectorTool Tool(out GameObject container)
    {
        SectorTool tool = new GameObject("SectorTool").AddComponent<SectorTool>();
        container = new GameObject("Sectors");
        tool.FinalSectorsContainer = container;
        return tool;
    }

    /// <summary>
    /// Comparing vertices in world space makes the result independent of where the merged object
    /// has its pivot.
    /// </summary>
    private static List<Vector3> World(GameObject go) =>
        go.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Select(v => Vector3.Transform(v, go.Transform.LocalToWorldMatrix)).ToList();

    [Fact]
    public void EachSectorBecomesARootOfItsNameWithOneObjectPerMaterialInOrderOfFirstAppearance()
    {
        SectorTool tool = Tool(out GameObject container);
        var first = new GameObject("Sector0", tool.Transform);
        first.Transform.Position = new Vector3(0f, 0f, 0f);
        var second = new GameObject("Sector1", tool.Transform);
        second.Transform.Position = new Vector3(0f, 0f, 15f);
        GameObject wallA = Piece(first.Transform, "WallA", new Vector3(1f, 0f, 1f), Wall);
        GameObject rock = Piece(first.Transform, "Rock", new Vector3(4f, 0f, 2f), Rock);
        // WallB hangs below Rock, not directly below the sector, so the merge has to reach deeper
        // descendants. It also comes after Rock, yet must join the Wall object that WallA started.
        GameObject wallB = Piece(rock.Transform, "WallB", new Vector3(6f, 0f, 8f), Wall);
        Piece(second.Transform, "Rock", new Vector3(2f, 0f, 20f), Rock);
        // Taken before the tool runs, and in hierarchy order, because the comparison below is by
        // position in the list. The coordinates are whole numbers, so exact equality holds;
        // fractional ones could differ by rounding.
        List<Vector3> walls = [.. World(wallA), .. World(wallB)];

        tool.ProcessSectors();

        Assert.Equal(["Sector0", "Sector1"], container.Transform.Children.Select(c => c.GameObject.Name));
        Transform merged = container.Transform.GetChild(0);
        Assert.Equal(["Wall", "Rock"], merged.Children.Select(c => c.GameObject.Name));
        GameObject mergedWalls = merged.GetChild(0).GameObject;
        Assert.Equal(Vector3.Zero, mergedWalls.Transform.Position);
        // The first sector stands at the origin and would not show an ignored position; this one
        // at z 15 proves that merged objects sit at their sector's position.
        Assert.Equal(new Vector3(0f, 0f, 15f), container.Transform.GetChild(1).GetChild(0).Position);
        Assert.Equal(walls, World(mergedWalls));
        MeshRenderer renderer = mergedWalls.GetComponent<MeshRenderer>()!;
        Assert.Same(Wall, renderer.SharedMaterial);
        Assert.Equal((true, true, false, false), (renderer.CastShadows, renderer.ReceiveShadows, renderer.UseLightProbes, renderer.UseReflectionProbes));
        // The scenery it was made from stays as it was.
        Assert.Equal(new Vector3(6f, 0f, 8f), wallB.Transform.Position);
        Assert.Equal(2, first.Transform.ChildCount);
    }

    [Fact]
    public void WithoutAContainerOrWithAPieceThatHasNoMeshTheToolSaysSoAndLeavesNothingHalfMade()
    {
        ExpectLoggedError("SectorsFinalObject is null");
        ExpectLoggedError("Broken has no mesh to combine");
        SectorTool tool = Tool(out GameObject container);
        var sector = new GameObject("Sector0", tool.Transform);
        Piece(sector.Transform, "Good", Vector3.Zero, Rock);
        tool.FinalSectorsContainer = null;
        tool.ProcessSectors();
        Assert.Equal(0, container.Transform.ChildCount);

        // Wall is used by this piece alone, so a Wall object in the result would mean that the
        // failed merge left something behind.
        Piece(sector.Transform, "Broken", Vector3.One, Wall).GetComponent<MeshFilter>()!.SharedMesh = null;
        tool.FinalSectorsContainer = container;
        tool.ProcessSectors();

        Assert.Equal(["Rock"], container.Transform.GetChild(0).Children.Select(c => c.GameObject.Name));
    }

    /// <summary>
    /// A 3 by 3 grid of ground vertices 10 across, their second coordinates x / 10 and z / 10, with three more: one
    /// 0.08 inside the right edge (counted on it), one 0.12 inside (not) and one raised over the right edge (out).
    /// </summary>
    private static Mesh Terrain()
    {
        var vertices = new List<Vector3>();
        var uv2 = new List<Vector2>();
        for (int z = 0; z <= 10; z += 5)
        {
            for (int x = 0; x <= 10; x += 5)
            {
                vertices.Add(new Vector3(x, 0f, z));
                uv2.Add(new Vector2(x / 10f, z / 10f));
            }
        }
        vertices.AddRange([new Vector3(9.92f, 0.5f, 2.5f), new Vector3(9.88f, 0f, 7.5f), new Vector3(10f, 2f, 5f)]);
        // Vertex 9 has the centre's own coordinate and leaves the average at 0.5. Counting vertex
        // 10 as well would pull it to (9 × 0.5 + 0.9) / 10 = 0.54, and the moved vertices would
        // miss their expected values by about 0.0004.
        uv2.AddRange([new Vector2(0.5f, 0.5f), new Vector2(0.9f, 0.9f), new Vector2(1f, 0.5f)]);
        return new Mesh("terrain") { Vertices = [.. vertices], Uv2 = [.. uv2] };
    }

    // Vertex i of the grid is (x, z) = (5 × (i % 3), 5 × (i / 3)); 9 lies on the right edge, 10 and 11 do not count.
    [Theory]
    [InlineData(0, true, new[] { 0, 1, 2, 3, 5, 6, 7, 8, 9 })]
    [InlineData(1, true, new[] { 6, 7, 8 })]
    [InlineData(2, true, new[] { 2, 5, 8, 9 })]
    [InlineData(3, false, new[] { 0, 1, 2 })]
    [InlineData(4, false, new[] { 0, 3, 6 })]
    public void AnEdgeOfTheTerrainMovesOnePercentTowardsOrAwayFromTheEdgesCentre(int moveType, bool makeSmall, int[] moved)
    {
        SectorTool tool = Tool(out _);
        var sector = new GameObject("Sector0", tool.Transform);
        Mesh terrain = Terrain();
        Piece(sector.Transform, "Terrain", Vector3.Zero, Rock, terrain);
        Mesh rock = Terrain();
        Piece(sector.Transform, "Rock", Vector3.Zero, Rock, rock);
        // A copy, since the expected values need the coordinates from before the move.
        Vector2[] before = [.. terrain.Uv2];

        tool.ChangeUV2(moveType, makeSmall);

        // The edge vertices' coordinates average (0.5, 0.5).
        var centre = new Vector2(0.5f, 0.5f);
        float sign = makeSmall ? 1f : -1f;
        for (int i = 0; i < before.Length; i++)
        {
            // With makeSmall, vertex 7 goes from (0.5, 1) to (0.5, 0.995); without it, vertex 1
            // goes from (0.5, 0) to (0.5, -0.005). The centre is that of all the edges even when a
            // single edge moves.
            Vector2 expected = moved.Contains(i) ? before[i] + ((centre - before[i]) * 0.01f * sign) : before[i];
            Assert.True(Vector2.Distance(expected, terrain.Uv2[i]) < 1e-6f, "vertex " + i + ": " + terrain.Uv2[i]);
        }
        // The rock has the same geometry, material and mesh name as the terrain, so none of these
        // may be what selects a mesh for the change.
        Assert.Equal(Terrain().Uv2, rock.Uv2);
    }

    [Fact]
    public void ATerrainWithNothingBelowOneOrWithoutACoordinatePerVertexIsLeftAlone()
    {
        SectorTool tool = Tool(out _);
        var high = new Mesh("high") { Vertices = [new(0f, 2f, 0f), new(1f, 3f, 0f)], Uv2 = [Vector2.Zero, Vector2.One] };
        var short_ = new Mesh("short") { Vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f)], Uv2 = [Vector2.One] };
        Piece(tool.Transform, "Terrain", Vector3.Zero, Rock, high);
        Piece(tool.Transform, "Terrain", Vector3.Zero, Rock, short_);

        tool.ChangeUV2(0, true);
        // The move types run from 0 to 4, so 5 names no edge and must change nothing.
        tool.ChangeUV2(5, true);

        Assert.Equal([Vector2.Zero, Vector2.One], high.Uv2);
        Assert.Equal([Vector2.One], short_.Uv2);
        Assert.Equal(3, Logged(LogType.Warning).Count);
    }
}
