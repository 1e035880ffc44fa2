using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.Versioning;
using Engine.UI;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// Draws the active widgets of every UI in the order hit testing ranks them, bottom first: camera depth, panel depth,
/// widget depth, tree order. Alpha multiplies down the panels, a panel faded out hides its whole subtree, and
/// clipping panels cut what lies outside their regions. Each widget is drawn in its own units through the matrix
/// that its transform and its UI camera make, so scaled and turned widgets come out right.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal sealed class UiLayer
{
    private const float CornerRadius = 8f;
    private const float NameSize = 11f;
    private const float NamePadding = 3f;

    private readonly List<ClipRegion> _clips = new();
    private readonly TextBlock _text = new();
    private Item[] _items = new Item[256];
    private int _count;
    private int _order;
    private int _screenHeight;

    public void Draw(SKCanvas canvas, Paints paints, int screenHeight)
    {
        _screenHeight = screenHeight;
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
        Array.Sort(_items, 0, _count, ItemOrder.Instance);
        for (int i = 0; i < _count; i++)
        {
            DrawItem(canvas, paints, in _items[i]);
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
        var rect = SKRect.Create(r.X - (r.Z * 0.5f), -(r.Y + (r.W * 0.5f)), r.Z, r.W);
        _clips.Add(new ClipRegion(LocalToPixels(panel.Transform, camera, Vector2.Zero), rect, parent));
        return _clips.Count - 1;
    }

    /// <summary>
    /// Maps drawing coordinates (x right, y down, from <paramref name="origin"/> in the transform's local units) to
    /// pixels from the top-left of the picture, through the UI camera.
    /// </summary>
    private SKMatrix LocalToPixels(Transform t, Camera camera, Vector2 origin)
    {
        SKPoint o = Pixel(camera, t.TransformPoint(new Vector3(origin, 0f)));
        SKPoint x = Pixel(camera, t.TransformPoint(new Vector3(origin.X + 1f, origin.Y, 0f)));
        SKPoint y = Pixel(camera, t.TransformPoint(new Vector3(origin.X, origin.Y - 1f, 0f)));
        return new SKMatrix(x.X - o.X, y.X - o.X, o.X, x.Y - o.Y, y.Y - o.Y, o.Y, 0f, 0f, 1f);
    }

    private SKPoint Pixel(Camera camera, Vector3 world)
    {
        Vector3 screen = camera.WorldToScreenPoint(world);
        return new SKPoint(screen.X, _screenHeight - screen.Y);
    }

    private void DrawItem(SKCanvas canvas, Paints paints, in Item item)
    {
        Widget widget = item.Widget;
        canvas.Save();
        for (int c = item.Clip; c >= 0; c = _clips[c].Parent)
        {
            canvas.SetMatrix(_clips[c].Matrix);
            canvas.ClipRect(_clips[c].Rect, SKClipOperation.Intersect, false);
        }
        Vector2 min = widget.LocalMin;
        canvas.SetMatrix(LocalToPixels(widget.Transform, item.Camera, new Vector2(min.X, min.Y + widget.Height)));
        var rect = SKRect.Create(widget.Width, widget.Height);
        switch (widget)
        {
            case Label label:
                DrawLabel(canvas, paints, label, rect, item.Alpha);
                break;
            case TextureWidget texture:
                DrawTexture(canvas, paints, texture, rect, item.Alpha);
                break;
            case Sprite sprite:
                DrawSprite(canvas, paints, sprite, rect, item.Alpha);
                break;
        }
        canvas.Restore();
    }

    /// <summary>
    /// The sprite's image, sliced when it has a border; a name without one is a rounded rectangle in the name's
    /// colour times the widget's, listed once as missing, with the name in a corner in the debug view.
    /// </summary>
    private static void DrawSprite(SKCanvas canvas, Paints paints, Sprite sprite, SKRect rect, float alpha)
    {
        float fill = sprite.FillAmount;
        if (fill <= 0f)
        {
            return;
        }
        if (fill < 1f)
        {
            canvas.ClipRect(SKRect.Create(rect.Width * fill, rect.Height), SKClipOperation.Intersect, false);
        }
        string name = sprite.SpriteName;
        if (SpriteAtlas.TryGet(name, out SpriteAtlas.Entry art))
        {
            paints.DrawImage(canvas, art.Image, rect, sprite.Color, alpha, art.Border, art.TexelsPerUnit);
            return;
        }
        SpriteAtlas.NoteMissing(name);
        Color color = SpriteColors.For(name) * sprite.Color;
        paints.Fill.Color = Paints.ToSk(color, alpha);
        float radius = Math.Min(CornerRadius, Math.Min(rect.Width, rect.Height) * 0.25f);
        canvas.DrawRoundRect(rect, radius, radius, paints.Fill);

        SKFont font = paints.Font;
        font.Size = NameSize;
        if (!SpriteAtlas.ShowsNames || name.Length == 0 || rect.Height < NameSize + (2f * NamePadding) || font.MeasureText(name) > rect.Width - (2f * NamePadding))
        {
            return;
        }
        paints.Fill.Color = Paints.Luma(color) > 0.55f ? new SKColor(0, 0, 0, Paints.Byte(alpha * 0.7f)) : new SKColor(255, 255, 255, Paints.Byte(alpha * 0.8f));
        canvas.DrawText(name, NamePadding, NamePadding + (NameSize * paints.Ascent), SKTextAlign.Left, font, paints.Fill);
    }

    /// <summary>The text fitted into the rectangle, aligned by the pivot's side as labels align.</summary>
    private void DrawLabel(SKCanvas canvas, Paints paints, Label label, SKRect rect, float alpha)
    {
        string text = label.Text;
        if (text.Length == 0)
        {
            return;
        }
        SKFont font = paints.Font;
        _text.Layout(text, rect.Width, rect.Height, font, paints.LineSpacing);
        float spacing = _text.Size * paints.LineSpacing;
        float total = _text.LineCount * spacing;
        Vector2 pivot = label.PivotOffset;
        float top = (rect.Height - total) * (1f - pivot.Y);
        float x = rect.Width * pivot.X;
        SKTextAlign align = pivot.X < 0.25f ? SKTextAlign.Left : pivot.X > 0.75f ? SKTextAlign.Right : SKTextAlign.Center;
        float baseline = top + (_text.Size * paints.Ascent);
        Vector2 distance = label.EffectDistance;
        Color effect = label.EffectColor;
        float effectAlpha = effect.A * alpha;
        bool outline = label.Effect == LabelEffect.Outline && distance.X > 0f;
        bool shadow = label.Effect == LabelEffect.Shadow && distance != Vector2.Zero;
        if ((outline || shadow) && effectAlpha > UiSystem.VisibleAlpha)
        {
            SKPaint under = outline ? paints.Outline : paints.Fill;
            under.Color = Paints.ToSk(effect, effectAlpha);
            under.StrokeWidth = 2f * distance.X;
            float dx = shadow ? distance.X : 0f, dy = shadow ? distance.Y : 0f;
            DrawLines(canvas, text, x + dx, baseline + dy, spacing, align, font, under);
        }
        paints.Fill.Color = Paints.ToSk(label.Color, alpha);
        DrawLines(canvas, text, x, baseline, spacing, align, font, paints.Fill);
    }

    private void DrawLines(SKCanvas canvas, string text, float x, float baseline, float spacing, SKTextAlign align, SKFont font, SKPaint paint)
    {
        for (int i = 0; i < _text.LineCount; i++)
        {
            (int start, int length) = _text.Line(i);
            string line = start == 0 && length == text.Length ? text : text.Substring(start, length);
            canvas.DrawText(line, x, baseline + (i * spacing), align, font, paint);
        }
    }

    private static void DrawTexture(SKCanvas canvas, Paints paints, TextureWidget widget, SKRect rect, float alpha)
    {
        if (widget.MainTexture is not Texture2D texture)
        {
            return;
        }
        SKRect dest = rect;
        if (widget.KeepAspectRatio && texture.Width > 0 && texture.Height > 0)
        {
            float scale = Math.Min(rect.Width / texture.Width, rect.Height / texture.Height);
            float w = texture.Width * scale, h = texture.Height * scale;
            dest = SKRect.Create((rect.Width - w) * 0.5f, (rect.Height - h) * 0.5f, w, h);
        }
        paints.DrawImage(canvas, texture, dest, widget.Color, alpha);
    }

    private readonly record struct ClipRegion(SKMatrix Matrix, SKRect Rect, int Parent);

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
    private sealed class ItemOrder : IComparer<Item>
    {
        public static readonly ItemOrder Instance = new();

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
