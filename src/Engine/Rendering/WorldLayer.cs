using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.UI;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// The game plane seen from straight above, framed as the main camera frames it: centred where its view meets the
/// ground (y = 0), as many world units tall as its view is there, its forward pointing up the picture. Draws the
/// ground, the map bounds, every active renderer in its material's colour (a mesh with triangles as their outline
/// seen from above, anything else as the x/z box of its bounds) and every
/// <see cref="PlaneShape"/>, lower things first; objects outside the camera's culling mask and UIs are skipped.
/// Without a main camera there is no world, only the dark background.
/// </summary>
internal sealed class WorldLayer
{
    private const float LabelSize = 14f;
    private const float HealthBarWidth = 44f;
    private const float HealthBarHeight = 7f;

    private static readonly SKColor Void = new(24, 26, 31);
    private static readonly SKColor Ground = new(72, 88, 68);
    private static readonly SKColor Edge = new(170, 180, 160);
    private static readonly Color NoMaterial = new(0.6f, 0.6f, 0.6f);

    private static readonly Color Skin = new(0.93f, 0.74f, 0.58f);
    private static readonly Color Steel = new(0.66f, 0.69f, 0.74f);
    private static readonly Color Beard = new(0.74f, 0.42f, 0.18f);
    private static readonly Color Wood = new(0.55f, 0.36f, 0.2f);

    private readonly List<MapBounds> _maps = new();
    private readonly SKPath _path = new();
    private readonly SKPath _outline = new();
    private readonly Dictionary<long, int> _edges = new();
    private Item[] _items = new Item[64];
    private int _count;
    private int _order;
    private int _mask;

    public void Draw(SKCanvas canvas, Paints paints, int width, int height)
    {
        canvas.Clear(Void);
        Camera? camera = Camera.Main;
        if (camera == null || !Frame(camera, width, height, out SKMatrix view, out float pixelsPerUnit))
        {
            return;
        }
        _count = 0;
        _order = 0;
        _maps.Clear();
        _mask = camera.CullingMask;
        for (int i = 0; i < SceneGraph.RootCount; i++)
        {
            Collect(SceneGraph.RootAt(i).Transform);
        }
        Array.Sort(_items, 0, _count, ItemOrder.Instance);

        canvas.Save();
        canvas.SetMatrix(view);
        DrawGround(canvas, paints, pixelsPerUnit);
        for (int i = 0; i < _count; i++)
        {
            if (_items[i].Source is Renderer renderer)
            {
                DrawRenderer(canvas, paints, renderer, pixelsPerUnit);
            }
            else
            {
                DrawShape(canvas, paints, (PlaneShape)_items[i].Source, pixelsPerUnit);
            }
        }
        canvas.Restore();
        // Labels last and upright, so no shape covers a name.
        float scale = height / (float)UiRoot.DefaultReferenceHeight;
        for (int i = 0; i < _count; i++)
        {
            if (_items[i].Source is PlaneShape shape && (shape.Label.Length > 0 || shape.Health >= 0f))
            {
                DrawLabel(canvas, paints, shape, view, pixelsPerUnit, scale);
            }
        }
        Array.Clear(_items, 0, _count);
        _maps.Clear();
    }

    /// <summary>The matrix from plane coordinates (x, z) to pixels from the top-left.</summary>
    internal static bool Frame(Camera camera, int width, int height, out SKMatrix view, out float pixelsPerUnit)
    {
        view = SKMatrix.Identity;
        pixelsPerUnit = 0f;
        Transform t = camera.Transform;
        Vector3 position = t.Position, forward = t.Forward;
        float along = forward.Y < -1e-4f ? -position.Y / forward.Y : -1f;
        Vector3 focus = along > 0f ? position + (forward * along) : new Vector3(position.X, 0f, position.Z);
        float distance = along > 0f ? along : MathF.Abs(position.Y);
        float half = camera.Orthographic ? camera.OrthographicSize : distance * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        if (!(half > 1e-4f) || float.IsInfinity(half))
        {
            return false;
        }
        pixelsPerUnit = height * 0.5f / half;
        // Looking straight down, the camera's up says which way is up the picture.
        var up = new Vector2(forward.X, forward.Z);
        if (up.LengthSquared() < 1e-6f)
        {
            Vector3 cameraUp = t.Up;
            up = new Vector2(cameraUp.X, cameraUp.Z);
        }
        up = up.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(up);
        var right = new Vector2(up.Y, -up.X);
        float k = pixelsPerUnit;
        view = new SKMatrix(
            right.X * k, right.Y * k, (width * 0.5f) - (((focus.X * right.X) + (focus.Z * right.Y)) * k),
            -up.X * k, -up.Y * k, (height * 0.5f) + (((focus.X * up.X) + (focus.Z * up.Y)) * k),
            0f, 0f, 1f);
        return true;
    }

    private void Collect(Transform t)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy || go.GetComponent<UiRoot>() != null)
        {
            return;
        }
        if ((_mask & (1 << go.Layer)) != 0)
        {
            List<Component> components = go.ComponentList;
            bool shaped = false;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case PlaneShape shape when shape.IsActiveAndEnabled:
                        Add(new Item(shape, t.Position.Y, 1, _order++));
                        shaped = true;
                        break;
                    case MapBounds map when map.IsActiveAndEnabled:
                        _maps.Add(map);
                        break;
                }
            }
            for (int i = 0; i < components.Count && !shaped; i++)
            {
                if (components[i] is Renderer renderer && renderer.IsActiveAndEnabled)
                {
                    Add(new Item(renderer, renderer.Bounds.Max.Y, 0, _order++));
                }
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i));
        }
    }

    private void Add(in Item item)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count++] = item;
    }

    private void DrawGround(SKCanvas canvas, Paints paints, float pixelsPerUnit)
    {
        if (_maps.Count == 0)
        {
            canvas.Clear(Ground);
            return;
        }
        paints.Fill.Color = Ground;
        for (int i = 0; i < _maps.Count; i++)
        {
            canvas.DrawRect(MapRect(_maps[i]), paints.Fill);
        }
        paints.Stroke.Color = Edge;
        paints.Stroke.StrokeWidth = 2f / pixelsPerUnit;
        for (int i = 0; i < _maps.Count; i++)
        {
            canvas.DrawRect(MapRect(_maps[i]), paints.Stroke);
        }
    }

    private static SKRect MapRect(MapBounds map)
    {
        Vector3 c = map.Transform.Position;
        Vector2 size = map.Size;
        return SKRect.Create(c.X - (size.X * 0.5f), c.Z - (size.Y * 0.5f), size.X, size.Y);
    }

    private void DrawRenderer(SKCanvas canvas, Paints paints, Renderer renderer, float pixelsPerUnit)
    {
        Mesh? mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh != null && mesh.Triangles.Length >= 3)
        {
            DrawMesh(canvas, paints, mesh, renderer.Transform.LocalToWorldMatrix, renderer.SharedMaterial?.Color ?? NoMaterial, pixelsPerUnit);
            return;
        }
        Bounds b = renderer.Bounds;
        var rect = SKRect.Create(b.Min.X, b.Min.Z, b.Size.X, b.Size.Z);
        Color color = renderer.SharedMaterial?.Color ?? NoMaterial;
        paints.Fill.Color = Paints.ToSk(color, color.A);
        canvas.DrawRect(rect, paints.Fill);
        paints.Stroke.Color = Paints.ToSk(Darker(color), color.A);
        paints.Stroke.StrokeWidth = 1f / pixelsPerUnit;
        canvas.DrawRect(rect, paints.Stroke);
    }

    /// <summary>
    /// A mesh's triangles from above as one shape: every triangle turned the same way, so overlaps add up instead of
    /// cancelling. An opaque mesh gets a darker edge first: the triangle sides no other triangle shares, stroked and
    /// then half covered by the fill, so only the outer edge shows; a see-through one is filled alone.
    /// </summary>
    private void DrawMesh(SKCanvas canvas, Paints paints, Mesh mesh, Matrix4x4 toWorld, Color color, float pixelsPerUnit)
    {
        Vector3[] vertices = mesh.Vertices;
        int[] triangles = mesh.Triangles;
        bool outlined = color.A >= 0.99f;
        _path.Reset();
        _edges.Clear();
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length)
            {
                continue;
            }
            Vector3 a = Vector3.Transform(vertices[ia], toWorld);
            Vector3 b = Vector3.Transform(vertices[ib], toWorld);
            Vector3 c = Vector3.Transform(vertices[ic], toWorld);
            float turn = ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));
            // A wall seen edge-on covers nothing.
            if (MathF.Abs(turn) < 1e-8f)
            {
                continue;
            }
            if (turn < 0f)
            {
                (b, c) = (c, b);
            }
            _path.MoveTo(a.X, a.Z);
            _path.LineTo(b.X, b.Z);
            _path.LineTo(c.X, c.Z);
            _path.Close();
            if (outlined)
            {
                CountEdge(ia, ib);
                CountEdge(ib, ic);
                CountEdge(ic, ia);
            }
        }
        if (outlined)
        {
            _outline.Reset();
            foreach (KeyValuePair<long, int> edge in _edges)
            {
                if (edge.Value == 1)
                {
                    Vector3 from = Vector3.Transform(vertices[(int)(edge.Key >> 32)], toWorld);
                    Vector3 to = Vector3.Transform(vertices[(int)(edge.Key & 0xFFFFFFFF)], toWorld);
                    _outline.MoveTo(from.X, from.Z);
                    _outline.LineTo(to.X, to.Z);
                }
            }
            paints.Stroke.Color = Paints.ToSk(Darker(color), color.A);
            paints.Stroke.StrokeWidth = 2f / pixelsPerUnit;
            canvas.DrawPath(_outline, paints.Stroke);
        }
        paints.Fill.Color = Paints.ToSk(color, color.A);
        canvas.DrawPath(_path, paints.Fill);
    }

    /// <summary>A side by its two vertices, whichever way round.</summary>
    private void CountEdge(int a, int b)
    {
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        _edges[key] = _edges.GetValueOrDefault(key) + 1;
    }

    private void DrawShape(SKCanvas canvas, Paints paints, PlaneShape shape, float pixelsPerUnit)
    {
        Transform t = shape.Transform;
        Vector3 p = t.Position;
        var centre = new SKPoint(p.X, p.Z);
        Color color = shape.Color;
        float radius = shape.Size.X * 0.5f;
        float reach = radius;
        Color team = shape.TeamColor;
        if (team.A > 0f)
        {
            paints.Stroke.Color = Paints.ToSk(team, team.A * color.A);
            paints.Stroke.StrokeWidth = Math.Max(2f / pixelsPerUnit, radius * 0.2f);
            canvas.DrawCircle(centre, radius * 1.22f, paints.Stroke);
        }
        paints.Stroke.Color = Paints.ToSk(Darker(color), color.A);
        if (shape.Kind >= PlaneShapeKind.Character)
        {
            // Drawn in the object's own frame: x to its right, y to its forward.
            Vector3 r = t.Right, f = t.Forward;
            canvas.Save();
            canvas.Concat(new SKMatrix(r.X, f.X, p.X, r.Z, f.Z, p.Z, 0f, 0f, 1f));
            float line = 1.5f / pixelsPerUnit;
            switch (shape.Kind)
            {
                case PlaneShapeKind.Character:
                    DrawCharacter(canvas, paints, color, radius, line);
                    break;
                case PlaneShapeKind.Weapon:
                    DrawWeapon(canvas, paints, color, shape.Size, line);
                    break;
                case PlaneShapeKind.Projectile:
                    DrawProjectile(canvas, paints, color, radius);
                    break;
                default:
                    DrawPickup(canvas, paints, color, radius, line);
                    break;
            }
            canvas.Restore();
            return;
        }
        switch (shape.Kind)
        {
            case PlaneShapeKind.Disc:
                paints.Fill.Color = Paints.ToSk(color, color.A);
                canvas.DrawCircle(centre, radius, paints.Fill);
                paints.Stroke.StrokeWidth = 1.5f / pixelsPerUnit;
                canvas.DrawCircle(centre, radius, paints.Stroke);
                break;
            case PlaneShapeKind.Ring:
                paints.Stroke.Color = Paints.ToSk(color, color.A);
                paints.Stroke.StrokeWidth = Math.Max(2f / pixelsPerUnit, radius * 0.15f);
                canvas.DrawCircle(centre, radius, paints.Stroke);
                break;
            default:
                Vector3 r = t.Right, f = t.Forward;
                canvas.Save();
                canvas.Concat(new SKMatrix(r.X, f.X, p.X, r.Z, f.Z, p.Z, 0f, 0f, 1f));
                var rect = SKRect.Create(-shape.Size.X * 0.5f, -shape.Size.Y * 0.5f, shape.Size.X, shape.Size.Y);
                paints.Fill.Color = Paints.ToSk(color, color.A);
                canvas.DrawRect(rect, paints.Fill);
                paints.Stroke.StrokeWidth = 1.5f / pixelsPerUnit;
                canvas.DrawRect(rect, paints.Stroke);
                canvas.Restore();
                reach = shape.Size.Y * 0.5f;
                break;
        }
        Vector3 forward = t.Forward;
        var facing = new Vector2(forward.X, forward.Z);
        if (shape.ShowsFacing && facing.LengthSquared() > 1e-6f)
        {
            facing = Vector2.Normalize(facing) * reach;
            paints.Stroke.Color = Paints.ToSk(Contrast(color), color.A);
            paints.Stroke.StrokeWidth = Math.Max(2f / pixelsPerUnit, reach * 0.2f);
            canvas.DrawLine(centre, new SKPoint(p.X + facing.X, p.Z + facing.Y), paints.Stroke);
        }
    }

    /// <summary>Body in its colour, fists and a beard towards the forward, a helmet on top: which way it faces reads at a glance.</summary>
    private void DrawCharacter(SKCanvas canvas, Paints paints, Color color, float r, float line)
    {
        float a = color.A;
        paints.Fill.Color = Paints.ToSk(Darker(Skin), a);
        canvas.DrawCircle(-r * 0.8f, r * 0.42f, r * 0.32f, paints.Fill);
        canvas.DrawCircle(r * 0.8f, r * 0.42f, r * 0.32f, paints.Fill);
        Disc(canvas, paints, 0f, 0f, r, color, a, line);
        _path.Reset();
        _path.MoveTo(-r * 0.42f, r * 0.18f);
        _path.LineTo(r * 0.42f, r * 0.18f);
        _path.LineTo(0f, r * 1.08f);
        _path.Close();
        FillPath(canvas, paints, Beard, a, line);
        Disc(canvas, paints, 0f, -r * 0.08f, r * 0.48f, Steel, a, line);
    }

    /// <summary>A wooden handle behind, the head in the shape's colour at the forward end.</summary>
    private static void DrawWeapon(SKCanvas canvas, Paints paints, Color color, Vector2 size, float line)
    {
        float w = size.X, l = size.Y, a = color.A;
        var handle = SKRect.Create(-w * 0.14f, -l * 0.5f, w * 0.28f, l * 0.75f);
        paints.Fill.Color = Paints.ToSk(Wood, a);
        canvas.DrawRect(handle, paints.Fill);
        paints.Stroke.Color = Paints.ToSk(Darker(Wood), a);
        paints.Stroke.StrokeWidth = line;
        canvas.DrawRect(handle, paints.Stroke);
        var head = SKRect.Create(-w * 0.5f, l * 0.12f, w, l * 0.38f);
        paints.Fill.Color = Paints.ToSk(color, a);
        canvas.DrawRoundRect(head, w * 0.12f, w * 0.12f, paints.Fill);
        paints.Stroke.Color = Paints.ToSk(Darker(color), a);
        canvas.DrawRoundRect(head, w * 0.12f, w * 0.12f, paints.Stroke);
    }

    /// <summary>A trail fading behind, the shot in its colour and a bright core.</summary>
    private static void DrawProjectile(SKCanvas canvas, Paints paints, Color color, float r)
    {
        float a = color.A;
        paints.Stroke.Color = Paints.ToSk(color, 0.35f * a);
        paints.Stroke.StrokeWidth = r * 1.3f;
        canvas.DrawLine(0f, 0f, 0f, -r * 2.6f, paints.Stroke);
        paints.Fill.Color = Paints.ToSk(color, 0.3f * a);
        canvas.DrawCircle(0f, 0f, r * 1.4f, paints.Fill);
        paints.Fill.Color = Paints.ToSk(color, a);
        canvas.DrawCircle(0f, 0f, r, paints.Fill);
        paints.Fill.Color = Paints.ToSk(Lighter(Lighter(color)), a);
        canvas.DrawCircle(0f, 0f, r * 0.5f, paints.Fill);
    }

    /// <summary>A cut gem in the pickup's colour with a lit facet, in a faint ring of the same colour.</summary>
    private void DrawPickup(SKCanvas canvas, Paints paints, Color color, float r, float line)
    {
        float a = color.A;
        paints.Stroke.Color = Paints.ToSk(color, 0.45f * a);
        paints.Stroke.StrokeWidth = Math.Max(line, r * 0.12f);
        canvas.DrawCircle(0f, 0f, r * 1.3f, paints.Stroke);
        _path.Reset();
        _path.MoveTo(0f, r);
        _path.LineTo(r * 0.8f, 0f);
        _path.LineTo(0f, -r);
        _path.LineTo(-r * 0.8f, 0f);
        _path.Close();
        FillPath(canvas, paints, color, a, line);
        _path.Reset();
        _path.MoveTo(0f, r);
        _path.LineTo(-r * 0.8f, 0f);
        _path.LineTo(0f, 0f);
        _path.Close();
        paints.Fill.Color = Paints.ToSk(Lighter(color), a);
        canvas.DrawPath(_path, paints.Fill);
    }

    private static void Disc(SKCanvas canvas, Paints paints, float x, float y, float radius, Color color, float alpha, float line)
    {
        paints.Fill.Color = Paints.ToSk(color, alpha);
        canvas.DrawCircle(x, y, radius, paints.Fill);
        paints.Stroke.Color = Paints.ToSk(Darker(color), alpha);
        paints.Stroke.StrokeWidth = line;
        canvas.DrawCircle(x, y, radius, paints.Stroke);
    }

    private void FillPath(SKCanvas canvas, Paints paints, Color color, float alpha, float line)
    {
        paints.Fill.Color = Paints.ToSk(color, alpha);
        canvas.DrawPath(_path, paints.Fill);
        paints.Stroke.Color = Paints.ToSk(Darker(color), alpha);
        paints.Stroke.StrokeWidth = line;
        canvas.DrawPath(_path, paints.Stroke);
    }

    /// <summary>The name over the shape and, when it has health, a bar between them, green full and red low.</summary>
    private static void DrawLabel(SKCanvas canvas, Paints paints, PlaneShape shape, SKMatrix view, float pixelsPerUnit, float scale)
    {
        Vector3 p = shape.Transform.Position;
        SKPoint at = view.MapPoint(p.X, p.Z);
        float above = (Math.Max(shape.Size.X, shape.Size.Y) * 0.5f * pixelsPerUnit) + (4f * scale);
        float health = shape.Health;
        if (health >= 0f)
        {
            float w = HealthBarWidth * scale, h = HealthBarHeight * scale;
            var back = SKRect.Create(at.X - (w * 0.5f), at.Y - above - h, w, h);
            paints.Fill.Color = new SKColor(20, 16, 14, 220);
            canvas.DrawRoundRect(back, h * 0.5f, h * 0.5f, paints.Fill);
            var bar = SKRect.Create(back.Left + scale, back.Top + scale, Math.Max(0f, (w - (2f * scale)) * health), h - (2f * scale));
            paints.Fill.Color = Paints.ToSk(HealthColor(health), 1f);
            canvas.DrawRoundRect(bar, bar.Height * 0.5f, bar.Height * 0.5f, paints.Fill);
            above += h + (3f * scale);
        }
        if (shape.Label.Length == 0)
        {
            return;
        }
        SKFont font = paints.Font;
        font.Size = LabelSize * scale;
        paints.Stroke.Color = new SKColor(0, 0, 0, 200);
        paints.Stroke.StrokeWidth = 3f * scale;
        canvas.DrawText(shape.Label, at.X, at.Y - above, SKTextAlign.Center, font, paints.Stroke);
        paints.Fill.Color = SKColors.White;
        canvas.DrawText(shape.Label, at.X, at.Y - above, SKTextAlign.Center, font, paints.Fill);
    }

    private static Color Darker(Color c) => new(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A);

    private static Color Lighter(Color c) => new(c.R + ((1f - c.R) * 0.35f), c.G + ((1f - c.G) * 0.35f), c.B + ((1f - c.B) * 0.35f), c.A);

    /// <summary>Red below a third, through yellow, to green when full.</summary>
    internal static Color HealthColor(float health) => health < 0.5f
        ? Color.Lerp(new Color(0.9f, 0.2f, 0.15f), new Color(0.95f, 0.8f, 0.2f), Math.Max(0f, (health - 0.15f) / 0.35f))
        : Color.Lerp(new Color(0.95f, 0.8f, 0.2f), new Color(0.3f, 0.85f, 0.3f), (health - 0.5f) * 2f);

    private static Color Contrast(Color c) => Paints.Luma(c) > 0.5f ? new Color(0.1f, 0.1f, 0.1f) : Color.White;

    private readonly record struct Item(Component Source, float Height, int Kind, int Order);

    /// <summary>Lower first; at one height renderers under shapes; then tree order.</summary>
    private sealed class ItemOrder : IComparer<Item>
    {
        public static readonly ItemOrder Instance = new();

        public int Compare(Item a, Item b)
        {
            int c = a.Height.CompareTo(b.Height);
            if (c == 0)
            {
                c = a.Kind.CompareTo(b.Kind);
            }
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }
    }
}
