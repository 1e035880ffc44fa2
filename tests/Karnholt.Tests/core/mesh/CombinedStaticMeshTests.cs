/*
 * Checks that merging keeps geometry where it was in the world, that a merge which cannot be done
 * leaves its root alone, that static batching happens on activation, and which file name a mesh
 * tool proposes. The tests build small object trees from Quad and Piece, run a tool, then read the
 * components on the root or the pieces. Positions are compared in world space through
 * WorldVertices, taken before and after the merge, so a mistake in the conversion to the root's
 * local space shows up.
 */
using System.Linq;
using System.Numerics;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core.Mesh;

/// <summary>The scene preparation tools: merging the meshes under an object, static batching, and the names meshes are saved under.</summary>
public sealed class CombinedStaticMeshTests : KarnholtTest
{
    /// <summary>A unit quad on the ground, its own copy.</summary>
    private static Engine.Mesh Quad() => new("quad")
    {
        Vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0f, 1f), new(0f, 0f, 1f)],
        Triangles = [0, 2, 1, 0, 3, 2],
    };

    /// <summary>
    /// A null mesh still gets a filter and a renderer, which makes the broken piece some tests
    /// need. The type is written Engine.Mesh because plain Mesh would mean the enclosing namespace
    /// here.
    /// </summary>
    private static GameObject Piece(string name, Transform parent, Vector3 localPosition, Engine.Mesh? mesh)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Stone");
        return go;
    }

    /// <summary>
    /// Vertex order is kept, so two results can be compared index by index.
    /// </summary>
    private static Vector3[] WorldVertices(GameObject go)
    {
        Matrix4x4 m = go.Transform.LocalToWorldMatrix;
        return go.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Select(v => Vector3.Transform(v, m)).ToArray();
    }

    /// <summary>
    /// Compares by distance, since going through the matrices and back leaves small rounding errors
    /// that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, expected + " != " + actual);
    }

    /// <summary>
    /// The root is moved, turned and scaled so that vertices left in world space would be
    /// transformed a second time by the root and land elsewhere.
    /// </summary>
    [Fact]
    public void AMergeShowsEveryPieceWhereItWasEvenUnderATurnedScaledRootAndMovesNothing()
    {
        var root = new GameObject("Ruin");
        root.Transform.Position = new Vector3(10f, 0f, 5f);
        root.Transform.Rotation = Rotations.Euler(0f, 30f, 0f);
        root.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        CombinedStaticMesh tool = root.AddComponent<CombinedStaticMesh>();
        GameObject a = Piece("A", root.Transform, new Vector3(1f, 0f, 0f), Quad());
        GameObject b = Piece("B", a.Transform, new Vector3(0f, 1f, 2f), Quad()); // nested under another piece
        // Taken before the merge as the reference; A comes before B, the order the merged vertices
        // are expected in.
        Vector3[] expected = [.. WorldVertices(a), .. WorldVertices(b)];
        Vector3 aAt = a.Transform.Position, bAt = b.Transform.Position;

        tool.Combine();

        Assert.Equal((aAt, bAt), (a.Transform.Position, b.Transform.Position));
        Engine.Mesh merged = root.GetComponent<MeshFilter>()!.SharedMesh!;
        // Two quads give 2 * 4 vertices and 2 * 6 triangle indices.
        Assert.Equal(8, merged.VertexCount);
        Assert.Equal(12, merged.Triangles.Length);
        Vector3[] shown = WorldVertices(root);
        for (int i = 0; i < expected.Length; i++)
        {
            AssertNear(expected[i], shown[i]);
        }
        MeshRenderer renderer = root.GetComponent<MeshRenderer>()!;
        // Combine takes no material, so the new renderer has none, and its shadows and probes are
        // switched off.
        Assert.Null(renderer.SharedMaterial);
        Assert.Equal((false, false, false, false), (renderer.CastShadows, renderer.ReceiveShadows, renderer.UseLightProbes, renderer.UseReflectionProbes));
    }

    /// <summary>
    /// The root starts with its own filter and renderer to show that the merge swaps them rather
    /// than adding a second pair, which Assert.Single would catch.
    /// </summary>
    [Fact]
    public void AMergeReplacesTheRootsOwnMeshAndRendererAndTakesTheGivenMaterial()
    {
        var root = new GameObject("Wall");
        CombinedStaticMesh tool = root.AddComponent<CombinedStaticMesh>();
        root.AddComponent<MeshFilter>().SharedMesh = Quad();
        root.AddComponent<MeshRenderer>();
        GameObject piece = Piece("Piece", root.Transform, new Vector3(3f, 0f, 0f), Quad());
        var stone = new Material("Stone");

        tool.MergeMeshes(root, [piece], stone);

        Assert.Single(root.GetComponents<MeshFilter>());
        Assert.Single(root.GetComponents<MeshRenderer>());
        Assert.Same(stone, root.GetComponent<MeshRenderer>()!.SharedMaterial);
        Engine.Mesh merged = root.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(4, merged.VertexCount); // the root's own quad is not a piece
        // The piece's quad starts at 0 and is shifted by 3. Had the root's quad been merged as
        // well, the minimum would be 0 and the count 8.
        Assert.Equal(new Vector3(3f, 0f, 0f), merged.Bounds.Min);
    }

    /// <summary>
    /// Two cases share one root. First the child has a renderer but no filter, so there is nothing
    /// to merge and no filter appears. Then one good piece stands beside one without a mesh, and
    /// the whole merge is given up: the root keeps its mesh object and no piece moves.
    /// </summary>
    [Fact]
    public void WithoutMeshesBelowItOrWithAPieceThatHasNoneTheRootStaysAsItWas()
    {
        ExpectLoggedError("Broken has no mesh to combine");
        var root = new GameObject("Empty");
        CombinedStaticMesh tool = root.AddComponent<CombinedStaticMesh>();
        new GameObject("NoMesh", root.Transform).AddComponent<MeshRenderer>();
        tool.Combine();
        Assert.Null(root.GetComponent<MeshFilter>());

        var own = Quad();
        root.AddComponent<MeshFilter>().SharedMesh = own;
        GameObject good = Piece("Good", root.Transform, new Vector3(1f, 0f, 0f), Quad());
        GameObject broken = Piece("Broken", root.Transform, new Vector3(2f, 0f, 0f), null);
        tool.Combine();

        Assert.Same(own, root.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal((new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f)), (good.Transform.Position, broken.Transform.Position));
    }

    [Fact]
    public void StaticBatchingTakesTheSceneryUnderItsObjectInWhenTheSceneStarts()
    {
        var root = new GameObject("Sectors");
        // The root stays inactive while the pieces are added, so that activating it lets the
        // batching find a complete tree.
        root.SetActive(false);
        // Inside this namespace a bare Core means Karnholt.Tests.Core, so global:: is needed to
        // reach the other one.
        root.AddComponent<global::Core.StaticBatching>();
        GameObject piece = Piece("Rock", root.Transform, Vector3.Zero, Quad());
        GameObject bare = Piece("Marker", root.Transform, Vector3.Zero, null);
        Assert.False(piece.GetComponent<MeshRenderer>()!.IsStaticBatched);

        root.SetActive(true);

        Assert.True(piece.GetComponent<MeshRenderer>()!.IsStaticBatched);
        // A renderer whose filter has no mesh is passed over without an error.
        Assert.False(bare.GetComponent<MeshRenderer>()!.IsStaticBatched);
    }

    /// <summary>
    /// The folder depends on the tool and the file on the object: for Rock, two tools answer
    /// New/Rock, one SavedMeshes/Rock and one plain Rock. A new MeshTools also starts with a single
    /// UV entry of offset zero and multiplier one.
    /// </summary>
    [Fact]
    public void EachToolNamesTheFileItsMeshIsSavedUnder()
    {
        var go = new GameObject("Rock");
        MeshTools uv = go.AddComponent<MeshTools>();

        Assert.Equal("New/Rock", go.AddComponent<CombinedStaticMesh>().MeshFileName);
        Assert.Equal("SavedMeshes/Rock", uv.MeshFileName);
        Assert.Equal("New/Rock", go.AddComponent<MultiTexturePainter>().MeshFileName);
        Assert.Equal("Rock", go.AddComponent<SaveMeshTool>().MeshFileName);
        MeshTools.UV_data data = Assert.Single(uv.uv_data);
        Assert.Equal((Vector2.Zero, Vector2.One), (data.UV_offset, data.UV_multiplier));
    }
}
