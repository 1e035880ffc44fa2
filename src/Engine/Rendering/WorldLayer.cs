using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.UI;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// The game plane seen from straight above, framed as the main camera frames it: centred where its view meets the
/// ground (y = 0), as many world units tall as its view is there, its forward pointing up the picture. Draws the
/// ground, the map bounds, every active renderer as the x/z box of its bounds in its material's colour and every
/// <see cref="PlaneShape"/>, lower things first; objects outside the camera's culling mask and UIs are skipped.
/// Without a main camera there is no world, only the dark background.
/// </summary>
internal sealed class WorldLayer
{
    private const float LabelSize = 14f;

    private static readonly SKColor Void = new(24, 26, 31);
    private static readonly SKColor Ground = new(72, 88, 68);
    private static readonly SKColor Edge = new(170, 180, 160);
    private static readonly Color NoMaterial = new(0.6f, 0.6f, 0.6f);

    private readonly List<MapBounds> _maps = new();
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
            if (_items[i].Source is PlaneShape shape && shape.Label.Length > 0)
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

    private static void DrawRenderer(SKCanvas canvas, Paints paints, Renderer renderer, float pixelsPerUnit)
    {
        Bounds b = renderer.Bounds;
        var rect = SKRect.Create(b.Min.X, b.Min.Z, b.Size.X, b.Size.Z);
        Color color = renderer.SharedMaterial?.Color ?? NoMaterial;
        paints.Fill.Color = Paints.ToSk(color, color.A);
        canvas.DrawRect(rect, paints.Fill);
        paints.Stroke.Color = Paints.ToSk(Darker(color), color.A);
        paints.Stroke.StrokeWidth = 1f / pixelsPerUnit;
        canvas.DrawRect(rect, paints.Stroke);
    }

    private static void DrawShape(SKCanvas canvas, Paints paints, PlaneShape shape, float pixelsPerUnit)
    {
        Transform t = shape.Transform;
        Vector3 p = t.Position;
        var centre = new SKPoint(p.X, p.Z);
        Color color = shape.Color;
        float radius = shape.Size.X * 0.5f;
        float reach = radius;
        paints.Stroke.Color = Paints.ToSk(Darker(color), color.A);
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

    private static void DrawLabel(SKCanvas canvas, Paints paints, PlaneShape shape, SKMatrix view, float pixelsPerUnit, float scale)
    {
        Vector3 p = shape.Transform.Position;
        SKPoint at = view.MapPoint(p.X, p.Z);
        float above = (Math.Max(shape.Size.X, shape.Size.Y) * 0.5f * pixelsPerUnit) + (4f * scale);
        SKFont font = paints.Font;
        font.Size = LabelSize * scale;
        paints.Stroke.Color = new SKColor(0, 0, 0, 200);
        paints.Stroke.StrokeWidth = 3f * scale;
        canvas.DrawText(shape.Label, at.X, at.Y - above, SKTextAlign.Center, font, paints.Stroke);
        paints.Fill.Color = SKColors.White;
        canvas.DrawText(shape.Label, at.X, at.Y - above, SKTextAlign.Center, font, paints.Fill);
    }

    private static Color Darker(Color c) => new(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A);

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
