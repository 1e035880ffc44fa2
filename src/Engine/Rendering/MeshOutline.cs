using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// A mesh seen from straight above, as closed loops of points on the game plane: the triangle sides no other triangle
/// shares, joined end to end, each loop turned anticlockwise around what it encloses. Triangles seen edge-on cover
/// nothing and are left out. A hole through the mesh comes out as a loop of its own, turned the other way. The
/// buffers are kept, so tracing again makes nothing new once they have grown.
/// </summary>
internal sealed class MeshOutline
{
    private readonly Dictionary<long, int> _sideCounts = new();
    private readonly List<Side> _sides = new();
    private readonly List<Side> _boundary = new();
    private readonly List<Vector2> _points = new();
    private readonly List<int> _ends = new();
    private Vector2[] _plane = new Vector2[64];
    private bool[] _used = new bool[64];

    public int LoopCount => _ends.Count;

    public ReadOnlySpan<Vector2> Loop(int index)
    {
        int start = index == 0 ? 0 : _ends[index - 1];
        return CollectionsMarshal.AsSpan(_points)[start.._ends[index]];
    }

    public void Trace(Mesh mesh, Matrix4x4 toWorld)
    {
        _sideCounts.Clear();
        _sides.Clear();
        _boundary.Clear();
        _points.Clear();
        _ends.Clear();
        Vector3[] vertices = mesh.Vertices;
        int[] triangles = mesh.Triangles;
        if (_plane.Length < vertices.Length)
        {
            _plane = new Vector2[vertices.Length];
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 w = Vector3.Transform(vertices[i], toWorld);
            _plane[i] = new Vector2(w.X, w.Z);
        }
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                continue;
            }
            Vector2 pa = _plane[a], pb = _plane[b], pc = _plane[c];
            float turn = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pb.Y - pa.Y) * (pc.X - pa.X));
            if (MathF.Abs(turn) < 1e-8f)
            {
                continue;
            }
            if (turn < 0f)
            {
                (b, c) = (c, b);
            }
            AddSide(a, b);
            AddSide(b, c);
            AddSide(c, a);
        }
        foreach (Side side in _sides)
        {
            if (_sideCounts[Key(side.From, side.To)] == 1)
            {
                _boundary.Add(side);
            }
        }
        _boundary.Sort(static (x, y) => x.From.CompareTo(y.From));
        if (_used.Length < _boundary.Count)
        {
            _used = new bool[_boundary.Count];
        }
        Array.Clear(_used, 0, _boundary.Count);
        for (int k = 0; k < _boundary.Count; k++)
        {
            if (!_used[k])
            {
                Follow(k);
            }
        }
    }

    /// <summary>From one unused side, on along unused sides that start where the last ended, until back at the start.</summary>
    private void Follow(int first)
    {
        int start = _boundary[first].From;
        _used[first] = true;
        _points.Add(_plane[start]);
        int at = _boundary[first].To;
        while (at != start)
        {
            int next = Unused(at);
            if (next < 0)
            {
                break;
            }
            _used[next] = true;
            _points.Add(_plane[at]);
            at = _boundary[next].To;
        }
        _ends.Add(_points.Count);
    }

    private int Unused(int from)
    {
        int low = 0, high = _boundary.Count;
        while (low < high)
        {
            int mid = (low + high) >> 1;
            if (_boundary[mid].From < from)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }
        for (int i = low; i < _boundary.Count && _boundary[i].From == from; i++)
        {
            if (!_used[i])
            {
                return i;
            }
        }
        return -1;
    }

    private void AddSide(int from, int to)
    {
        long key = Key(from, to);
        _sideCounts[key] = _sideCounts.GetValueOrDefault(key) + 1;
        _sides.Add(new Side(from, to));
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private readonly record struct Side(int From, int To);
}
