using System;
using System.Numerics;
using System.Runtime.Versioning;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// Drawing into a new texture, for art made in code (see <see cref="Texture2D.Paint"/>). Coordinates are texels from
/// the top-left, y down. Every filled shape first gets the current outline, when one is set, so a set of art drawn
/// with one outline reads as one style. Text uses the shipped font.
/// </summary>
[UnsupportedOSPlatform("browser")]
public sealed class SpriteCanvas
{
    private readonly SKCanvas _canvas;
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
    private readonly SKPath _path = new();

    internal SpriteCanvas(SKCanvas canvas, int width, int height)
    {
        _canvas = canvas;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour of the rim drawn around every filled shape; fully clear for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>How far the rim reaches outside a shape, in texels.</summary>
    public float OutlineWidth { get; set; }

    private bool HasOutline => OutlineColor.A > 0f && OutlineWidth > 0f;

    /// <summary>A rectangle with rounded corners, shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void RoundRect(float x, float y, float width, float height, float radius, Color top, Color bottom)
    {
        _path.Reset();
        _path.AddRoundRect(SKRect.Create(x, y, width, height), radius, radius);
        FillPath(top, bottom, y, y + height);
    }

    /// <summary>A circle shaded from <paramref name="inner"/> at its centre to <paramref name="outer"/> at its rim.</summary>
    public void Circle(float cx, float cy, float radius, Color inner, Color outer)
    {
        _path.Reset();
        _path.AddCircle(cx, cy, radius);
        DrawOutline();
        using SKShader? shader = inner == outer ? null
            : SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(radius, 0.01f), [Paints.ToSk(inner, inner.A), Paints.ToSk(outer, outer.A)], SKShaderTileMode.Clamp);
        Fill(shader, inner);
    }

    /// <summary>A circle lit from its top-left: <paramref name="light"/> there, <paramref name="dark"/> at the far rim.</summary>
    public void Ball(float cx, float cy, float radius, Color light, Color dark)
    {
        _path.Reset();
        _path.AddCircle(cx, cy, radius);
        DrawOutline();
        var centre = new SKPoint(cx - (radius * 0.35f), cy - (radius * 0.4f));
        using var shader = SKShader.CreateRadialGradient(centre, radius * 1.45f, [Paints.ToSk(light, light.A), Paints.ToSk(dark, dark.A)], SKShaderTileMode.Clamp);
        Fill(shader, light);
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Color top, Color bottom)
    {
        _path.Reset();
        _path.AddOval(SKRect.Create(cx - rx, cy - ry, 2f * rx, 2f * ry));
        FillPath(top, bottom, cy - ry, cy + ry);
    }

    /// <summary>A closed polygon through the points, shaded top to bottom over its height.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color top, Color bottom)
    {
        if (points.Length < 3)
        {
            return;
        }
        _path.Reset();
        _path.MoveTo(points[0].X, points[0].Y);
        float minY = points[0].Y, maxY = points[0].Y;
        for (int i = 1; i < points.Length; i++)
        {
            _path.LineTo(points[i].X, points[i].Y);
            minY = Math.Min(minY, points[i].Y);
            maxY = Math.Max(maxY, points[i].Y);
        }
        _path.Close();
        FillPath(top, bottom, minY, maxY);
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Color color) => Polygon(points, color, color);

    /// <summary>A thick line with round ends, outlined like the shapes.</summary>
    public void Line(Vector2 from, Vector2 to, float width, Color color)
    {
        _path.Reset();
        _path.MoveTo(from.X, from.Y);
        _path.LineTo(to.X, to.Y);
        if (HasOutline)
        {
            StrokePath(OutlineColor, width + (2f * OutlineWidth));
        }
        StrokePath(color, width);
    }

    /// <summary>A circle's rim, <paramref name="width"/> texels wide, without the outline.</summary>
    public void Ring(float cx, float cy, float radius, float width, Color color)
    {
        _path.Reset();
        _path.AddCircle(cx, cy, radius);
        StrokePath(color, width);
    }

    /// <summary>A rounded rectangle's rim, <paramref name="width"/> texels wide, without the outline.</summary>
    public void Frame(float x, float y, float width, float height, float radius, float lineWidth, Color color)
    {
        _path.Reset();
        _path.AddRoundRect(SKRect.Create(x, y, width, height), radius, radius);
        StrokePath(color, lineWidth);
    }

    /// <summary>Text centred on (cx, cy), <paramref name="size"/> texels tall, outlined like the shapes.</summary>
    public void Text(string text, float cx, float cy, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var font = new SKFont(Paints.SharedTypeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true, Embolden = true };
        float baseline = cy + ((-font.Metrics.Ascent - font.Metrics.Descent) * 0.5f);
        if (HasOutline)
        {
            _canvas.DrawText(text, cx, baseline, SKTextAlign.Center, font, Stroke(OutlineColor, 2f * OutlineWidth));
        }
        _fill.Color = Paints.ToSk(color, color.A);
        _canvas.DrawText(text, cx, baseline, SKTextAlign.Center, font, _fill);
    }

    public void Save() => _canvas.Save();

    public void Restore() => _canvas.Restore();

    public void Translate(float x, float y) => _canvas.Translate(x, y);

    /// <summary>Turns what follows clockwise by <paramref name="degrees"/> about (cx, cy).</summary>
    public void Rotate(float degrees, float cx, float cy) => _canvas.RotateDegrees(degrees, cx, cy);

    public void Scale(float sx, float sy) => _canvas.Scale(sx, sy);

    /// <summary>Limits what follows to a rounded rectangle, until the matching <see cref="Restore"/>.</summary>
    public void ClipRoundRect(float x, float y, float width, float height, float radius)
    {
        _path.Reset();
        _path.AddRoundRect(SKRect.Create(x, y, width, height), radius, radius);
        _canvas.ClipPath(_path, SKClipOperation.Intersect, true);
    }

    internal void Dispose()
    {
        _fill.Dispose();
        _stroke.Dispose();
        _path.Dispose();
    }

    private void FillPath(Color top, Color bottom, float y0, float y1)
    {
        DrawOutline();
        using SKShader? shader = top == bottom || y1 <= y0 ? null
            : SKShader.CreateLinearGradient(new SKPoint(0f, y0), new SKPoint(0f, y1), [Paints.ToSk(top, top.A), Paints.ToSk(bottom, bottom.A)], SKShaderTileMode.Clamp);
        Fill(shader, top);
    }

    private void Fill(SKShader? shader, Color flat)
    {
        _fill.Shader = shader;
        _fill.Color = shader == null ? Paints.ToSk(flat, flat.A) : SKColors.White;
        _canvas.DrawPath(_path, _fill);
        _fill.Shader = null;
    }

    private void DrawOutline()
    {
        if (HasOutline)
        {
            StrokePath(OutlineColor, 2f * OutlineWidth);
        }
    }

    private void StrokePath(Color color, float width) => _canvas.DrawPath(_path, Stroke(color, width));

    private SKPaint Stroke(Color color, float width)
    {
        _stroke.Color = Paints.ToSk(color, color.A);
        _stroke.StrokeWidth = width;
        return _stroke;
    }
}
