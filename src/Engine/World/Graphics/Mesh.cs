using System;
using System.Numerics;

namespace Engine;

/// <summary>Triangles over vertices with up to two UV sets; combining places each part by its matrix.</summary>
public sealed class Mesh
{
    public Mesh(string name = "")
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; set; }

    public Vector3[] Vertices { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    public Vector2[] Uv2 { get; set; } = [];

    public int[] Triangles { get; set; } = [];

    public Bounds Bounds { get; private set; }

    public int VertexCount => Vertices.Length;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = Vertices[0], max = Vertices[0];
        for (int i = 1; i < Vertices.Length; i++)
        {
            min = Vector3.Min(min, Vertices[i]);
            max = Vector3.Max(max, Vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Replaces this mesh with the parts, one after the other: vertices moved by each part's matrix, triangle
    /// indices shifted past the vertices before them. A UV set missing from a part is filled with zeros.
    /// </summary>
    public void CombineMeshes(CombineInstance[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        int vertices = 0, indices = 0;
        foreach (CombineInstance part in parts)
        {
            ArgumentNullException.ThrowIfNull(part.Mesh);
            vertices += part.Mesh.Vertices.Length;
            indices += part.Mesh.Triangles.Length;
        }
        var v = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var uv2 = new Vector2[vertices];
        var triangles = new int[indices];
        int vAt = 0, tAt = 0;
        foreach (CombineInstance part in parts)
        {
            Mesh m = part.Mesh;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                v[vAt + i] = Vector3.Transform(m.Vertices[i], part.Transform);
                uv[vAt + i] = i < m.Uv.Length ? m.Uv[i] : Vector2.Zero;
                uv2[vAt + i] = i < m.Uv2.Length ? m.Uv2[i] : Vector2.Zero;
            }
            for (int i = 0; i < m.Triangles.Length; i++)
            {
                triangles[tAt + i] = m.Triangles[i] + vAt;
            }
            vAt += m.Vertices.Length;
            tAt += m.Triangles.Length;
        }
        Vertices = v;
        Uv = uv;
        Uv2 = uv2;
        Triangles = triangles;
        RecalculateBounds();
    }
}
