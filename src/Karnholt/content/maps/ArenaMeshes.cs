using System;
using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>
/// The arena's meshes, made in code: upright prisms over an outline on the ground (a top and the walls round it,
/// no floor), flat discs, and ground tiles with a second UV set for the lightmap.
/// </summary>
internal static class ArenaMeshes
{
    private const int RoundSides = 20;

    /// <summary>A box <paramref name="size"/> across (x) and deep (z), centred on the object, standing from 0 to <paramref name="height"/>.</summary>
    public static Mesh Box(Vector2 size, float height)
    {
        float x = size.X * 0.5f, z = size.Y * 0.5f;
        return Prism("Box", [new(-x, -z), new(x, -z), new(x, z), new(-x, z)], height);
    }

    /// <summary>A round column <paramref name="diameter"/> across, centred on the object.</summary>
    public static Mesh Round(float diameter, float height) => Prism("Round", Circle(diameter), height);

    /// <summary>A flat disc a hair above the ground.</summary>
    public static Mesh Disc(float diameter)
    {
        Vector2[] outline = Circle(diameter);
        var vertices = new Vector3[outline.Length];
        for (int i = 0; i < outline.Length; i++)
        {
            vertices[i] = new Vector3(outline[i].X, 0.01f, outline[i].Y);
        }
        var mesh = new Mesh("Disc") { Vertices = vertices, Triangles = Fan(0, outline.Length) };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A ground tile from the object to <paramref name="size"/>, as a grid of 2 by 2 cells, its second UV set running
    /// 0 to 1 across it.
    /// </summary>
    public static Mesh Ground(Vector2 size)
    {
        var vertices = new Vector3[9];
        var uv = new Vector2[9];
        for (int z = 0; z < 3; z++)
        {
            for (int x = 0; x < 3; x++)
            {
                vertices[(z * 3) + x] = new Vector3(size.X * x * 0.5f, 0f, size.Y * z * 0.5f);
                uv[(z * 3) + x] = new Vector2(x * 0.5f, z * 0.5f);
            }
        }
        var triangles = new int[24];
        int t = 0;
        for (int z = 0; z < 2; z++)
        {
            for (int x = 0; x < 2; x++)
            {
                int a = (z * 3) + x;
                Span<int> cell = [a, a + 3, a + 4, a, a + 4, a + 1];
                cell.CopyTo(triangles.AsSpan(t));
                t += 6;
            }
        }
        var mesh = new Mesh("Ground") { Vertices = vertices, Uv = uv, Uv2 = (Vector2[])uv.Clone(), Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>An outline turned anticlockwise seen from above, raised to <paramref name="height"/>.</summary>
    private static Mesh Prism(string name, Vector2[] outline, float height)
    {
        int n = outline.Length;
        // The top ring, then per side its own four corners, so each face keeps its own edges.
        var vertices = new Vector3[n + (4 * n)];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i < n; i++)
        {
            vertices[i] = new Vector3(outline[i].X, height, outline[i].Y);
            uv[i] = outline[i];
        }
        var triangles = new int[(3 * (n - 2)) + (6 * n)];
        Fan(0, n).CopyTo(triangles, 0);
        int t = 3 * (n - 2);
        for (int i = 0; i < n; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % n];
            int v = n + (4 * i);
            vertices[v] = new Vector3(a.X, 0f, a.Y);
            vertices[v + 1] = new Vector3(b.X, 0f, b.Y);
            vertices[v + 2] = new Vector3(b.X, height, b.Y);
            vertices[v + 3] = new Vector3(a.X, height, a.Y);
            float along = Vector2.Distance(a, b);
            uv[v + 1] = new Vector2(along, 0f);
            uv[v + 2] = new Vector2(along, height);
            uv[v + 3] = new Vector2(0f, height);
            Span<int> side = [v, v + 2, v + 1, v, v + 3, v + 2];
            side.CopyTo(triangles.AsSpan(t));
            t += 6;
        }
        var mesh = new Mesh(name) { Vertices = vertices, Uv = uv, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector2[] Circle(float diameter)
    {
        var outline = new Vector2[RoundSides];
        float r = diameter * 0.5f;
        for (int i = 0; i < RoundSides; i++)
        {
            float a = 2f * MathF.PI * i / RoundSides;
            outline[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return outline;
    }

    /// <summary>A fan over the ring of <paramref name="count"/> vertices from <paramref name="first"/>.</summary>
    private static int[] Fan(int first, int count)
    {
        var triangles = new int[3 * (count - 2)];
        for (int i = 0; i < count - 2; i++)
        {
            triangles[3 * i] = first;
            triangles[(3 * i) + 1] = first + i + 2;
            triangles[(3 * i) + 2] = first + i + 1;
        }
        return triangles;
    }
}
