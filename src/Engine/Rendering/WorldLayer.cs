using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The game plane seen from straight above, framed as the main camera frames it: centred where its view meets the
/// ground (y = 0), as many world units tall as its view is there, its forward pointing up the picture. Draws the
/// ground, the map bounds, every active renderer in its material's colour (a mesh with triangles as their outline
/// seen from above, anything else as the x/z box of its bounds) and every
/// <see cref="PlaneShape"/>, lower things first; objects outside the camera's culling mask and UIs are skipped.
/// Without a main camera there is no world, only the dark background. A camera that draws into a texture is drawn
/// by <see cref="DrawView"/> instead, seen along its own forward.
/// </summary>
internal sealed class WorldLayer
{
    private const float LabelSize = 14f;
    private const float HealthBarWidth = 44f;
    private const float HealthBarHeight = 7f;

    private static readonly Color Void = Bytes(24, 26, 31);
    private static readonly Color Ground = Bytes(72, 88, 68);
    private static readonly Color Edge = Bytes(170, 180, 160);
    private static readonly Color LabelBack = Bytes(20, 16, 14);
    private static readonly Color NoMaterial = new(0.6f, 0.6f, 0.6f);

    private static readonly Color Skin = new(0.93f, 0.74f, 0.58f);
    private static readonly Color Steel = new(0.66f, 0.69f, 0.74f);
    private static readonly Color Beard = new(0.74f, 0.42f, 0.18f);
    private static readonly Color Wood = new(0.55f, 0.36f, 0.2f);

    private readonly List<MapBounds> _maps = new();
    private readonly Vector2[] _path = new Vector2[4];
    private readonly MeshOutline _outline = new();
    private Item[] _items = new Item[64];
    private int _count;
    private int _order;
    private int _mask;

    // Set while a texture camera's view is drawn: plane coordinates are then across and up that camera's view, and
    // everything is as opaque as the texture's widget.
    private Camera? _view;
    private Quaternion _toView;
    private Vector3 _viewOrigin;
    private float _alpha = 1f;

    public void Draw(IDrawSurface canvas, int width, int height)
    {
        _view = null;
        _alpha = 1f;
        canvas.Clear(Void);
        Camera? camera = Camera.Main;
        if (camera == null || !Frame(camera, width, height, out Matrix3x2 view, out float pixelsPerUnit))
        {
            return;
        }
        CollectAll(camera);

        canvas.Save();
        canvas.SetTransform(view);
        DrawGround(canvas, pixelsPerUnit);
        DrawItems(canvas, pixelsPerUnit);
        canvas.Restore();
        // Labels last and upright, so no shape covers a name.
        float scale = height / (float)UiRoot.DefaultReferenceHeight;
        for (int i = 0; i < _count; i++)
        {
            if (_items[i].Source is PlaneShape shape && (shape.Label.Length > 0 || shape.Health >= 0f))
            {
                DrawLabel(canvas, shape, SizeOf(shape), view, pixelsPerUnit, scale);
            }
        }
        Array.Clear(_items, 0, _count);
        _maps.Clear();
    }

    /// <summary>
    /// What a camera that draws into a texture sees, into <paramref name="rect"/> of the surface's current transform,
    /// which maps <paramref name="pixelsPerUnit"/> pixels to its unit: the shapes and renderers of its culling mask
    /// between its near and far planes, UIs included, seen straight along its forward (a perspective camera frames its
    /// view at a unit's distance), clipped to the rectangle. No ground, no background and no labels: the texture is
    /// clear where nothing is.
    /// </summary>
    public void DrawView(IDrawSurface canvas, Camera camera, in RectF rect, float pixelsPerUnit, float alpha)
    {
        float half = camera.Orthographic ? camera.OrthographicSize : MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        if (!(half > 1e-6f) || float.IsInfinity(half) || rect.Height <= 0f)
        {
            return;
        }
        Transform t = camera.Transform;
        _view = camera;
        _viewOrigin = t.Position;
        _toView = Quaternion.Conjugate(t.Rotation);
        _alpha = alpha;
        CollectAll(camera);

        float k = rect.Height * 0.5f / half;
        canvas.Save();
        canvas.ClipRect(rect);
        canvas.Transform(new Matrix3x2(k, 0f, 0f, -k, rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f)));
        DrawItems(canvas, k * pixelsPerUnit);
        canvas.Restore();
        Array.Clear(_items, 0, _count);
        _view = null;
        _alpha = 1f;
    }

    /// <summary>The matrix from plane coordinates (x, z) to pixels from the top-left.</summary>
    internal static bool Frame(Camera camera, int width, int height, out Matrix3x2 view, out float pixelsPerUnit)
    {
        view = Matrix3x2.Identity;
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
        view = new Matrix3x2(
            right.X * k, -up.X * k,
            right.Y * k, -up.Y * k,
            (width * 0.5f) - (((focus.X * right.X) + (focus.Z * right.Y)) * k), (height * 0.5f) + (((focus.X * up.X) + (focus.Z * up.Y)) * k));
        return true;
    }

    private void CollectAll(Camera camera)
    {
        _count = 0;
        _order = 0;
        _maps.Clear();
        _mask = camera.CullingMask;
        for (int i = 0; i < SceneGraph.RootCount; i++)
        {
            Collect(SceneGraph.RootAt(i).Transform);
        }
        // A kept delegate: sorting through the comparer object would make one every frame.
        _items.AsSpan(0, _count).Sort(ItemOrder.Ranking);
    }

    private void DrawItems(IDrawSurface canvas, float pixelsPerUnit)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i].Source is Renderer renderer)
            {
                DrawRenderer(canvas, renderer, pixelsPerUnit);
            }
            else
            {
                DrawShape(canvas, (PlaneShape)_items[i].Source, pixelsPerUnit);
            }
        }
    }

    /// <summary>A world point on the picture's plane: its x and z, or across and up the view of the texture camera being drawn.</summary>
    private Vector2 Plane(Vector3 world)
    {
        if (_view == null)
        {
            return new Vector2(world.X, world.Z);
        }
        Vector3 local = Vector3.Transform(world - _viewOrigin, _toView);
        return new Vector2(local.X, local.Y);
    }

    private Vector2 PlaneDirection(Vector3 direction)
    {
        if (_view == null)
        {
            return new Vector2(direction.X, direction.Z);
        }
        Vector3 local = Vector3.Transform(direction, _toView);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Up the world, or towards the texture camera: what is higher is drawn later.</summary>
    private float Height(Vector3 world) => _view == null ? world.Y : -Vector3.Transform(world - _viewOrigin, _toView).Z;

    /// <summary>A texture camera sees only what lies between its near and far planes.</summary>
    private bool InDepth(Vector3 world)
    {
        if (_view == null)
        {
            return true;
        }
        float depth = Vector3.Transform(world - _viewOrigin, _toView).Z;
        return depth >= _view.NearClipPlane && depth <= _view.FarClipPlane;
    }

    private void Collect(Transform t)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy || (_view == null && go.GetComponent<UiRoot>() != null))
        {
            return;
        }
        if ((_mask & (1 << go.Layer)) != 0 && InDepth(t.Position))
        {
            List<Component> components = go.ComponentList;
            bool shaped = false;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case PlaneShape shape when shape.IsActiveAndEnabled:
                        Add(new Item(shape, Height(t.Position), 1, _order++));
                        shaped = true;
                        break;
                    case MapBounds map when map.IsActiveAndEnabled && _view == null:
                        _maps.Add(map);
                        break;
                }
            }
            for (int i = 0; i < components.Count && !shaped; i++)
            {
                if (components[i] is Renderer renderer && renderer.IsActiveAndEnabled)
                {
                    Add(new Item(renderer, _view == null ? renderer.Bounds.Max.Y : Height(renderer.Bounds.Center), 0, _order++));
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

    private void DrawGround(IDrawSurface canvas, float pixelsPerUnit)
    {
        if (_maps.Count == 0)
        {
            canvas.Clear(Ground);
            return;
        }
        for (int i = 0; i < _maps.Count; i++)
        {
            canvas.Rect(MapRect(_maps[i]), Ink.Fill(Ground));
        }
        for (int i = 0; i < _maps.Count; i++)
        {
            canvas.Rect(MapRect(_maps[i]), Ink.Stroke(Edge, 2f / pixelsPerUnit));
        }
    }

    private static RectF MapRect(MapBounds map)
    {
        Vector3 c = map.Transform.Position;
        Vector2 size = map.Size;
        return new RectF(c.X - (size.X * 0.5f), c.Z - (size.Y * 0.5f), size.X, size.Y);
    }

    private void DrawRenderer(IDrawSurface canvas, Renderer renderer, float pixelsPerUnit)
    {
        Mesh? mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
        // A texture camera's view shows boxes; the top-down view draws a mesh by its outline.
        if (mesh != null && mesh.Triangles.Length >= 3 && _view == null)
        {
            DrawMesh(canvas, mesh, renderer.Transform.LocalToWorldMatrix, renderer.SharedMaterial?.Color ?? NoMaterial, pixelsPerUnit);
            return;
        }
        Bounds b = renderer.Bounds;
        RectF rect = _view == null ? new RectF(b.Min.X, b.Min.Z, b.Size.X, b.Size.Z) : ProjectedBox(b);
        Color material = renderer.SharedMaterial?.Color ?? NoMaterial;
        Color color = material.WithAlpha(material.A * _alpha);
        canvas.Rect(rect, Ink.Fill(color, color.A));
        canvas.Rect(rect, Ink.Stroke(Darker(color), 1f / pixelsPerUnit, color.A));
    }

    /// <summary>The box's corners on the texture camera's view, and the rectangle around them.</summary>
    private RectF ProjectedBox(Bounds b)
    {
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            Vector2 at = Plane(corner);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// A mesh by its outline from above, one shape per loop. An opaque one is stroked darker first and filled over,
    /// which leaves only the outer half of the stroke showing; a see-through one is filled alone. A hole is filled too:
    /// the loops are drawn one by one.
    /// </summary>
    private void DrawMesh(IDrawSurface canvas, Mesh mesh, Matrix4x4 toWorld, Color color, float pixelsPerUnit)
    {
        _outline.Trace(mesh, toWorld);
        if (color.A >= 0.99f)
        {
            for (int i = 0; i < _outline.LoopCount; i++)
            {
                canvas.Polygon(_outline.Loop(i), Ink.Stroke(Darker(color), 2f / pixelsPerUnit, color.A));
            }
        }
        for (int i = 0; i < _outline.LoopCount; i++)
        {
            canvas.Polygon(_outline.Loop(i), Ink.Fill(color, color.A));
        }
    }

    private void DrawShape(IDrawSurface canvas, PlaneShape shape, float pixelsPerUnit)
    {
        Transform t = shape.Transform;
        Vector2 p = Plane(t.Position);
        Vector2 centre = p;
        Color color = shape.Color.WithAlpha(shape.Color.A * _alpha);
        Vector2 size = SizeOf(shape);
        float radius = size.X * 0.5f;
        float reach = radius;
        Color team = shape.TeamColor;
        if (team.A > 0f)
        {
            canvas.Circle(centre, radius * 1.22f, Ink.Stroke(team, Math.Max(2f / pixelsPerUnit, radius * 0.2f), team.A * color.A));
        }
        Color rim = Darker(color);
        if (shape.Kind >= PlaneShapeKind.Character)
        {
            // Drawn in the object's own frame: x to its right, y to its forward.
            Vector2 r = PlaneDirection(t.Right), f = PlaneDirection(t.Forward);
            canvas.Save();
            canvas.Transform(new Matrix3x2(r.X, r.Y, f.X, f.Y, p.X, p.Y));
            float line = 1.5f / pixelsPerUnit;
            switch (shape.Kind)
            {
                case PlaneShapeKind.Character:
                    DrawCharacter(canvas, color, radius, line);
                    break;
                case PlaneShapeKind.Weapon:
                    DrawWeapon(canvas, color, size, line);
                    break;
                case PlaneShapeKind.Projectile:
                    DrawProjectile(canvas, color, radius);
                    break;
                default:
                    DrawPickup(canvas, color, radius, line);
                    break;
            }
            canvas.Restore();
            return;
        }
        switch (shape.Kind)
        {
            case PlaneShapeKind.Disc:
                canvas.Circle(centre, radius, Ink.Fill(color, color.A));
                canvas.Circle(centre, radius, Ink.Stroke(rim, 1.5f / pixelsPerUnit, color.A));
                break;
            case PlaneShapeKind.Ring:
                canvas.Circle(centre, radius, Ink.Stroke(color, Math.Max(2f / pixelsPerUnit, radius * 0.15f), color.A));
                break;
            default:
                Vector2 r = PlaneDirection(t.Right), f = PlaneDirection(t.Forward);
                canvas.Save();
                canvas.Transform(new Matrix3x2(r.X, r.Y, f.X, f.Y, p.X, p.Y));
                var rect = new RectF(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
                canvas.Rect(rect, Ink.Fill(color, color.A));
                canvas.Rect(rect, Ink.Stroke(rim, 1.5f / pixelsPerUnit, color.A));
                canvas.Restore();
                reach = size.Y * 0.5f;
                break;
        }
        Vector2 facing = PlaneDirection(t.Forward);
        if (shape.ShowsFacing && facing.LengthSquared() > 1e-6f)
        {
            facing = Vector2.Normalize(facing) * reach;
            canvas.Line(centre, new Vector2(p.X + facing.X, p.Y + facing.Y), Ink.Stroke(Contrast(color), Math.Max(2f / pixelsPerUnit, reach * 0.2f), color.A));
        }
    }

    /// <summary>
    /// A shape's extent on the picture: from above, its object's scale on the plane applies, as it does to a mesh, so a
    /// body grown with its level or a weapon grown for a swing shows so; a texture camera's view keeps the shape's own
    /// size, which the displays it shows are composed for.
    /// </summary>
    private Vector2 SizeOf(PlaneShape shape)
    {
        if (_view != null)
        {
            return shape.Size;
        }
        Vector3 scale = shape.Transform.LossyScale;
        return new Vector2(shape.Size.X * MathF.Abs(scale.X), shape.Size.Y * MathF.Abs(scale.Z));
    }

    /// <summary>Body in its colour, fists and a beard towards the forward, a helmet on top: which way it faces reads at a glance.</summary>
    private void DrawCharacter(IDrawSurface canvas, Color color, float r, float line)
    {
        float a = color.A;
        canvas.Circle(new Vector2(-r * 0.8f, r * 0.42f), r * 0.32f, Ink.Fill(Darker(Skin), a));
        canvas.Circle(new Vector2(r * 0.8f, r * 0.42f), r * 0.32f, Ink.Fill(Darker(Skin), a));
        Disc(canvas, 0f, 0f, r, color, a, line);
        _path[0] = new Vector2(-r * 0.42f, r * 0.18f);
        _path[1] = new Vector2(r * 0.42f, r * 0.18f);
        _path[2] = new Vector2(0f, r * 1.08f);
        FillPath(canvas, _path.AsSpan(0, 3), Beard, a, line);
        Disc(canvas, 0f, -r * 0.08f, r * 0.48f, Steel, a, line);
    }

    /// <summary>A wooden handle behind, the head in the shape's colour at the forward end.</summary>
    private static void DrawWeapon(IDrawSurface canvas, Color color, Vector2 size, float line)
    {
        float w = size.X, l = size.Y, a = color.A;
        var handle = new RectF(-w * 0.14f, -l * 0.5f, w * 0.28f, l * 0.75f);
        canvas.Rect(handle, Ink.Fill(Wood, a));
        canvas.Rect(handle, Ink.Stroke(Darker(Wood), line, a));
        var head = new RectF(-w * 0.5f, l * 0.12f, w, l * 0.38f);
        canvas.RoundRect(head, w * 0.12f, Ink.Fill(color, a));
        canvas.RoundRect(head, w * 0.12f, Ink.Stroke(Darker(color), line, a));
    }

    /// <summary>A trail fading behind, the shot in its colour and a bright core.</summary>
    private static void DrawProjectile(IDrawSurface canvas, Color color, float r)
    {
        float a = color.A;
        canvas.Line(Vector2.Zero, new Vector2(0f, -r * 2.6f), Ink.Stroke(color, r * 1.3f, 0.35f * a));
        canvas.Circle(Vector2.Zero, r * 1.4f, Ink.Fill(color, 0.3f * a));
        canvas.Circle(Vector2.Zero, r, Ink.Fill(color, a));
        canvas.Circle(Vector2.Zero, r * 0.5f, Ink.Fill(Lighter(Lighter(color)), a));
    }

    /// <summary>A cut gem in the pickup's colour with a lit facet, in a faint ring of the same colour.</summary>
    private void DrawPickup(IDrawSurface canvas, Color color, float r, float line)
    {
        float a = color.A;
        canvas.Circle(Vector2.Zero, r * 1.3f, Ink.Stroke(color, Math.Max(line, r * 0.12f), 0.45f * a));
        _path[0] = new Vector2(0f, r);
        _path[1] = new Vector2(r * 0.8f, 0f);
        _path[2] = new Vector2(0f, -r);
        _path[3] = new Vector2(-r * 0.8f, 0f);
        FillPath(canvas, _path, color, a, line);
        _path[0] = new Vector2(0f, r);
        _path[1] = new Vector2(-r * 0.8f, 0f);
        _path[2] = new Vector2(0f, 0f);
        canvas.Polygon(_path.AsSpan(0, 3), Ink.Fill(Lighter(color), a));
    }

    private static void Disc(IDrawSurface canvas, float x, float y, float radius, Color color, float alpha, float line)
    {
        canvas.Circle(new Vector2(x, y), radius, Ink.Fill(color, alpha));
        canvas.Circle(new Vector2(x, y), radius, Ink.Stroke(Darker(color), line, alpha));
    }

    private static void FillPath(IDrawSurface canvas, ReadOnlySpan<Vector2> path, Color color, float alpha, float line)
    {
        canvas.Polygon(path, Ink.Fill(color, alpha));
        canvas.Polygon(path, Ink.Stroke(Darker(color), line, alpha));
    }

    /// <summary>The name over the shape and, when it has health, a bar between them, green full and red low.</summary>
    private static void DrawLabel(IDrawSurface canvas, PlaneShape shape, Vector2 size, Matrix3x2 view, float pixelsPerUnit, float scale)
    {
        Vector3 p = shape.Transform.Position;
        Vector2 at = Vector2.Transform(new Vector2(p.X, p.Z), view);
        float above = (Math.Max(size.X, size.Y) * 0.5f * pixelsPerUnit) + (4f * scale);
        float health = shape.Health;
        if (health >= 0f)
        {
            float w = HealthBarWidth * scale, h = HealthBarHeight * scale;
            var back = new RectF(at.X - (w * 0.5f), at.Y - above - h, w, h);
            canvas.RoundRect(back, h * 0.5f, Ink.Fill(LabelBack, 220f / 255f));
            var bar = new RectF(back.X + scale, back.Y + scale, Math.Max(0f, (w - (2f * scale)) * health), h - (2f * scale));
            canvas.RoundRect(bar, bar.Height * 0.5f, Ink.Fill(HealthColor(health)));
            above += h + (3f * scale);
        }
        if (shape.Label.Length == 0)
        {
            return;
        }
        var baseline = new Vector2(at.X, at.Y - above);
        canvas.Text(shape.Label, 0, shape.Label.Length, baseline, LabelSize * scale, TextAlign.Center, Ink.Stroke(Color.Black, 3f * scale, 200f / 255f));
        canvas.Text(shape.Label, 0, shape.Label.Length, baseline, LabelSize * scale, TextAlign.Center, Ink.Fill(Color.White));
    }

    private static Color Bytes(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private static Color Darker(Color c) => new(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A);

    private static Color Lighter(Color c) => new(c.R + ((1f - c.R) * 0.35f), c.G + ((1f - c.G) * 0.35f), c.B + ((1f - c.B) * 0.35f), c.A);

    /// <summary>Red below a third, through yellow, to green when full.</summary>
    internal static Color HealthColor(float health) => health < 0.5f
        ? Color.Lerp(new Color(0.9f, 0.2f, 0.15f), new Color(0.95f, 0.8f, 0.2f), Math.Max(0f, (health - 0.15f) / 0.35f))
        : Color.Lerp(new Color(0.95f, 0.8f, 0.2f), new Color(0.3f, 0.85f, 0.3f), (health - 0.5f) * 2f);

    private static Color Contrast(Color c) => c.Luma > 0.5f ? new Color(0.1f, 0.1f, 0.1f) : Color.White;

    private readonly record struct Item(Component Source, float Height, int Kind, int Order);

    /// <summary>Lower first; at one height renderers under shapes; then tree order.</summary>
    private sealed class ItemOrder
    {
        public static readonly Comparison<Item> Ranking = new ItemOrder().Compare;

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
