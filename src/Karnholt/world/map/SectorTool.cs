using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Prepares a map scene's static scenery for the culling: its object holds one child per sector, each holding that
/// sector's scenery, and <see cref="ProcessSectors"/> makes one root per sector under
/// <see cref="FinalSectorsContainer"/> with the scenery merged into one object per material. Run while a scene is
/// prepared, never during play.
/// </summary>
public sealed class SectorTool : Behaviour
{
    public const string TerrainName = "Terrain";

    /// <summary>How near an extreme a terrain vertex must be to lie on that edge.</summary>
    private const double EdgeTolerance = 0.1;

    /// <summary>The share of the way to the centre that one call moves an edge's coordinates.</summary>
    private const float UvStep = 0.01f;

    public GameObject? FinalSectorsContainer;

    /// <summary>Merges each sector child into a root of the same name under the container, in child order.</summary>
    public void ProcessSectors()
    {
        if (!EngineObject.IsAlive(FinalSectorsContainer))
        {
            Debug.LogError("SectorsFinalObject is null");
            return;
        }
        var sectors = new List<Transform>(Transform.Children);
        foreach (Transform sector in sectors)
        {
            var merged = new GameObject(sector.GameObject.Name, FinalSectorsContainer!.Transform);
            SeparateAndMerge(sector.GameObject, merged);
        }
    }

    /// <summary>Groups the meshes under the sector root by their renderer's material, in order of first appearance, and merges each group.</summary>
    public void SeparateAndMerge(GameObject sectorRoot, GameObject mergedSectorRoot)
    {
        var filters = new List<MeshFilter>();
        sectorRoot.GetComponentsInChildren(filters);
        var materials = new List<Material?>();
        var groups = new List<List<GameObject>>();
        foreach (MeshFilter filter in filters)
        {
            MeshRenderer? renderer = filter.GetComponent<MeshRenderer>();
            if (renderer == null)
            {
                continue;
            }
            int group = materials.IndexOf(renderer.SharedMaterial);
            if (group < 0)
            {
                group = materials.Count;
                materials.Add(renderer.SharedMaterial);
                groups.Add(new List<GameObject>());
            }
            groups[group].Add(filter.GameObject);
        }
        for (int i = 0; i < groups.Count; i++)
        {
            MergeMeshes(sectorRoot, mergedSectorRoot, groups[i], materials[i]);
        }
    }

    /// <summary>
    /// One object named after the material, at the sector root's position under the new root, showing the objects'
    /// meshes combined where they stand, casting and receiving shadows, without probes. A merge that fails is logged
    /// and leaves nothing behind.
    /// </summary>
    public void MergeMeshes(GameObject root, GameObject newRoot, IReadOnlyList<GameObject> objectsToCombine, Material? material)
    {
        var merged = new GameObject(material?.Name ?? "NoMaterial", newRoot.Transform);
        try
        {
            merged.Transform.Position = root.Transform.Position;
            Mesh mesh = MeshMerge.Combine(merged.Name, merged.Transform, objectsToCombine);
            MeshMerge.Show(merged, mesh, material, shadows: true);
        }
        catch (Exception e)
        {
            Debug.LogError(e);
            EngineObject.DestroyImmediate(merged);
        }
    }

    /// <summary>
    /// Moves the second texture coordinates at one edge of every terrain piece under the tool 1 percent of the way
    /// towards their centre (<paramref name="makeSmall"/>) or away from it, which hides the seams between pieces.
    /// Edges by <paramref name="moveType"/>: 0 all, 1 top (largest z), 2 right (largest x), 3 bottom, 4 left. Only
    /// vertices below 1 take part; a piece with none, or without a coordinate per vertex, is left alone.
    /// </summary>
    public void ChangeUV2(int moveType, bool makeSmall)
    {
        if (moveType is < 0 or > 4)
        {
            Debug.LogWarning("SectorTool: no edge of move type " + moveType.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var filters = new List<MeshFilter>();
        GameObject.GetComponentsInChildren(filters, includeInactive: true);
        foreach (MeshFilter filter in filters)
        {
            if (filter.GameObject.Name == TerrainName && filter.SharedMesh is Mesh mesh)
            {
                MoveEdge(filter.GameObject, mesh, moveType, makeSmall);
            }
        }
    }

    private static void MoveEdge(GameObject piece, Mesh mesh, int moveType, bool makeSmall)
    {
        LowVertex[] low = LowVertices(mesh);
        if (mesh.Uv2.Length != mesh.Vertices.Length || low.Length == 0)
        {
            Debug.LogWarning("SectorTool: " + piece.Name + " has no second coordinate for each vertex or no vertex below 1; its edges stay");
            return;
        }
        double maxX = double.MinValue, minX = double.MaxValue, maxZ = double.MinValue, minZ = double.MaxValue;
        foreach (LowVertex v in low)
        {
            maxX = Math.Max(maxX, v.X);
            minX = Math.Min(minX, v.X);
            maxZ = Math.Max(maxZ, v.Z);
            minZ = Math.Min(minZ, v.Z);
        }
        var all = new List<int>();
        var top = new List<int>();
        var right = new List<int>();
        var bottom = new List<int>();
        var left = new List<int>();
        foreach (LowVertex v in low)
        {
            bool atRight = Near(v.X, maxX), atLeft = Near(v.X, minX), atTop = Near(v.Z, maxZ), atBottom = Near(v.Z, minZ);
            if (atRight || atLeft || atTop || atBottom)
            {
                all.Add(v.Index);
            }
            if (atRight)
            {
                right.Add(v.Index);
            }
            else if (atLeft)
            {
                left.Add(v.Index);
            }
            if (atTop)
            {
                top.Add(v.Index);
            }
            else if (atBottom)
            {
                bottom.Add(v.Index);
            }
        }
        Vector2[] uv2 = mesh.Uv2;
        Vector2 centre = Vector2.Zero;
        foreach (int i in all)
        {
            centre += uv2[i];
        }
        centre /= all.Count;
        List<int> selected = moveType switch
        {
            1 => top,
            2 => right,
            3 => bottom,
            4 => left,
            _ => all,
        };
        float step = makeSmall ? UvStep : -UvStep;
        foreach (int i in selected)
        {
            uv2[i] += (centre - uv2[i]) * step;
        }
        mesh.Uv2 = uv2;
    }

    private static bool Near(double value, double extreme) => Math.Abs(value - extreme) <= EdgeTolerance;

    private static LowVertex[] LowVertices(Mesh mesh)
    {
        var low = new List<LowVertex>();
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            if (mesh.Vertices[i].Y < 1f)
            {
                low.Add(new LowVertex(i, mesh.Vertices[i].X, mesh.Vertices[i].Z));
            }
        }
        return low.ToArray();
    }

    private readonly record struct LowVertex(int Index, double X, double Z);
}
