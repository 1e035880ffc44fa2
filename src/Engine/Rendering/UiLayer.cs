using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Draws the active widgets of every UI in the order hit testing ranks them, bottom first: camera depth, panel depth,
/// widget depth, tree order. Alpha multiplies down the panels, a panel faded out hides its whole subtree, and
/// clipping panels cut what lies outside their regions. Each widget is drawn in its own units through the matrix
/// that its transform and its UI camera make, so scaled and turned widgets come out right.
/// </summary>
internal sealed class UiLayer
{
    private const float CornerRadius = 8f;
    private const float NameSize = 11f;
    private const float NamePadding = 3f;

    private readonly List<ClipRegion> _clips = new();
    private readonly TextBlock _text = new();
    private readonly FontMetrics _font = FontMetrics.Shipped;
    private Item[] _items = new Item[256];
    private int _count;
    private int _order;
    private int _screenHeight;
    private WorldLayer? _world;

    /// <summary>Texture widgets that show a camera's render texture draw that camera's view through <paramref name="world"/>.</summary>
    public void Draw(IDrawSurface canvas, int screenHeight, WorldLayer world)
    {
        _screenHeight = screenHeight;
        _world = world;
        _count = 0;
        _order = 0;
        _clips.Clear();
        for (int r = 0; r < UiRoot.Count; r++)
        {
            UiRoot root = UiRoot.GetRoot(r);
            Camera? camera = root.Camera;
            if (camera != null && camera.IsActiveAndEnabled && root.IsActiveAndEnabled)
            {
                Collect(root.Transform, camera, 0, 1f, -1);
            }
        }
        // A kept delegate: sorting through the comparer object would make one every frame.
        _items.AsSpan(0, _count).Sort(ItemOrder.Ranking);
        for (int i = 0; i < _count; i++)
        {
            DrawItem(canvas, in _items[i]);
        }
        Array.Clear(_items, 0, _count);
        _clips.Clear();
    }

    private void Collect(Transform t, Camera camera, int panelDepth, float alpha, int clip)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        Panel? panel = go.GetComponent<Panel>();
        if (panel != null && panel.Enabled)
        {
            alpha *= panel.Alpha;
            panelDepth = panel.Depth;
            if (panel.Clipping)
            {
                clip = AddClip(panel, camera, clip);
            }
        }
        if (alpha <= UiSystem.VisibleAlpha)
        {
            return;
        }
        List<Component> components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget widget && widget.IsActiveAndEnabled && widget is Sprite or Label or TextureWidget)
            {
                float final = widget.Color.A * alpha;
                if (final > UiSystem.VisibleAlpha && widget.Width > 0 && widget.Height > 0)
                {
                    Add(new Item(widget, camera, final, panelDepth, clip, _order++));
                }
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), camera, panelDepth, alpha, clip);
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

    private int AddClip(Panel panel, Camera camera, int parent)
    {
        Vector4 r = panel.FinalClipRegion;
        // Local y up becomes drawing y down: the region's top edge is at -(centre y + half height).
        var rect = new RectF(r.X - (r.Z * 0.5f), -(r.Y + (r.W * 0.5f)), r.Z, r.W);
        _clips.Add(new ClipRegion(LocalToPixels(panel.Transform, camera, Vector2.Zero), rect, parent));
        return _clips.Count - 1;
    }

    /// <summary>
    /// Maps drawing coordinates (x right, y down, from <paramref name="origin"/> in the transform's local units) to
    /// pixels from the top-left of the picture, through the UI camera.
    /// </summary>
    private Matrix3x2 LocalToPixels(Transform t, Camera camera, Vector2 origin)
    {
        Vector2 o = Pixel(camera, t.TransformPoint(new Vector3(origin, 0f)));
        Vector2 x = Pixel(camera, t.TransformPoint(new Vector3(origin.X + 1f, origin.Y, 0f)));
        Vector2 y = Pixel(camera, t.TransformPoint(new Vector3(origin.X, origin.Y - 1f, 0f)));
        return new Matrix3x2(x.X - o.X, x.Y - o.Y, y.X - o.X, y.Y - o.Y, o.X, o.Y);
    }

    private Vector2 Pixel(Camera camera, Vector3 world)
    {
        Vector3 screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, _screenHeight - screen.Y);
    }

    private void DrawItem(IDrawSurface canvas, in Item item)
    {
        Widget widget = item.Widget;
        canvas.Save();
        for (int c = item.Clip; c >= 0; c = _clips[c].Parent)
        {
            canvas.SetTransform(_clips[c].Matrix);
            canvas.ClipRect(_clips[c].Rect);
        }
        Vector2 min = widget.LocalMin;
        Matrix3x2 toPixels = LocalToPixels(widget.Transform, item.Camera, new Vector2(min.X, min.Y + widget.Height));
        canvas.SetTransform(toPixels);
        var rect = new RectF(0f, 0f, widget.Width, widget.Height);
        switch (widget)
        {
            case Label label:
                DrawLabel(canvas, label, rect, item.Alpha);
                break;
            case TextureWidget { MainTexture: RenderTexture target }:
                // A camera switched off leaves its texture clear.
                if (target.Source is { } camera && camera.IsActiveAndEnabled)
                {
                    _world?.DrawView(canvas, camera, rect, MathF.Sqrt((toPixels.M21 * toPixels.M21) + (toPixels.M22 * toPixels.M22)), item.Alpha);
                }
                break;
            case TextureWidget texture:
                DrawTexture(canvas, texture, rect, item.Alpha);
                break;
            case Sprite sprite:
                DrawSprite(canvas, sprite, rect, item.Alpha);
                break;
        }
        canvas.Restore();
    }

    /// <summary>
    /// The sprite's image, sliced when it has a border; a name without one is a rounded rectangle in the name's
    /// colour times the widget's, listed once as missing, with the name in a corner in the debug view.
    /// </summary>
    private void DrawSprite(IDrawSurface canvas, Sprite sprite, RectF rect, float alpha)
    {
        float fill = sprite.FillAmount;
        if (fill <= 0f)
        {
            return;
        }
        if (fill < 1f)
        {
            canvas.ClipRect(new RectF(0f, 0f, rect.Width * fill, rect.Height));
        }
        string name = sprite.SpriteName;
        if (SpriteAtlas.TryGet(name, out SpriteAtlas.Entry art))
        {
            if (art.Border.IsNone)
            {
                canvas.Image(art.Image, rect, sprite.Color, alpha);
            }
            else
            {
                canvas.SlicedImage(art.Image, art.Border, art.TexelsPerUnit, rect, sprite.Color, alpha);
            }
            return;
        }
        SpriteAtlas.NoteMissing(name);
        Color color = SpriteColors.For(name) * sprite.Color;
        float radius = Math.Min(CornerRadius, Math.Min(rect.Width, rect.Height) * 0.25f);
        canvas.RoundRect(rect, radius, Ink.Fill(color, alpha));

        if (!SpriteAtlas.ShowsNames || name.Length == 0 || rect.Height < NameSize + (2f * NamePadding) || _font.Measure(name, NameSize) > rect.Width - (2f * NamePadding))
        {
            return;
        }
        Ink ink = color.Luma > 0.55f ? Ink.Fill(Color.Black, alpha * 0.7f) : Ink.Fill(Color.White, alpha * 0.8f);
        canvas.Text(name, 0, name.Length, new Vector2(NamePadding, NamePadding + (NameSize * _font.Ascent)), NameSize, TextAlign.Left, ink);
    }

    /// <summary>The text fitted into the rectangle, aligned by the pivot's side as labels align.</summary>
    private void DrawLabel(IDrawSurface canvas, Label label, RectF rect, float alpha)
    {
        string text = label.Text;
        if (text.Length == 0)
        {
            return;
        }
        _text.Layout(text, rect.Width, rect.Height, _font, _font.LineSpacing);
        float spacing = _text.Size * _font.LineSpacing;
        float total = _text.LineCount * spacing;
        Vector2 pivot = label.PivotOffset;
        float top = (rect.Height - total) * (1f - pivot.Y);
        float x = rect.Width * pivot.X;
        TextAlign align = pivot.X < 0.25f ? TextAlign.Left : pivot.X > 0.75f ? TextAlign.Right : TextAlign.Center;
        float baseline = top + (_text.Size * _font.Ascent);
        Vector2 distance = label.EffectDistance;
        Color effect = label.EffectColor;
        float effectAlpha = effect.A * alpha;
        bool outline = label.Effect == LabelEffect.Outline && distance.X > 0f;
        bool shadow = label.Effect == LabelEffect.Shadow && distance != Vector2.Zero;
        if ((outline || shadow) && effectAlpha > UiSystem.VisibleAlpha)
        {
            Ink under = outline ? Ink.Stroke(effect, 2f * distance.X, effectAlpha) : Ink.Fill(effect, effectAlpha);
            float dx = shadow ? distance.X : 0f, dy = shadow ? distance.Y : 0f;
            DrawLines(canvas, text, x + dx, baseline + dy, spacing, align, under);
        }
        DrawLines(canvas, text, x, baseline, spacing, align, Ink.Fill(label.Color, alpha));
    }

    private void DrawLines(IDrawSurface canvas, string text, float x, float baseline, float spacing, TextAlign align, in Ink ink)
    {
        for (int i = 0; i < _text.LineCount; i++)
        {
            (int start, int length) = _text.Line(i);
            canvas.Text(text, start, length, new Vector2(x, baseline + (i * spacing)), _text.Size, align, ink);
        }
    }

    private static void DrawTexture(IDrawSurface canvas, TextureWidget widget, RectF rect, float alpha)
    {
        if (widget.MainTexture is not Texture2D texture)
        {
            return;
        }
        RectF dest = rect;
        if (widget.KeepAspectRatio && texture.Width > 0 && texture.Height > 0)
        {
            float scale = Math.Min(rect.Width / texture.Width, rect.Height / texture.Height);
            float w = texture.Width * scale, h = texture.Height * scale;
            dest = new RectF((rect.Width - w) * 0.5f, (rect.Height - h) * 0.5f, w, h);
        }
        canvas.Image(texture, dest, widget.Color, alpha);
    }

    private readonly record struct ClipRegion(Matrix3x2 Matrix, RectF Rect, int Parent);

    private readonly struct Item
    {
        public Item(Widget widget, Camera camera, float alpha, int panelDepth, int clip, int order)
        {
            Widget = widget;
            Camera = camera;
            CameraDepth = camera.Depth;
            Alpha = alpha;
            PanelDepth = panelDepth;
            Depth = widget.Depth;
            Clip = clip;
            Order = order;
        }

        public Widget Widget { get; }

        public Camera Camera { get; }

        public float CameraDepth { get; }

        public float Alpha { get; }

        public int PanelDepth { get; }

        public int Depth { get; }

        public int Clip { get; }

        public int Order { get; }
    }

    /// <summary>Bottom first, the reverse of the hit test's topmost-first ranking.</summary>
    private sealed class ItemOrder
    {
        public static readonly Comparison<Item> Ranking = new ItemOrder().Compare;

        public int Compare(Item a, Item b)
        {
            int c = a.CameraDepth.CompareTo(b.CameraDepth);
            if (c == 0)
            {
                c = a.PanelDepth.CompareTo(b.PanelDepth);
            }
            if (c == 0)
            {
                c = a.Depth.CompareTo(b.Depth);
            }
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }
    }
}
