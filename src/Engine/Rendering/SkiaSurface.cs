/*
 * Turns each draw call into a Skia call on the current canvas, converting rectangles, matrices and
 * colours on the way. A canvas must be set before anything is drawn, and it stays in use until
 * another replaces it. Shapes and text recolour the shared paints just before drawing, so nothing
 * carries over between calls except the canvas's own state: its matrix and clip, which Save and
 * Restore bracket. Images go through the shared paints' own drawing, which handles tint and
 * slicing.
 */
using System;
using System.Numerics;
using System.Runtime.Versioning;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>The draw interface on a Skia canvas, with the paints and font a capture keeps for good: the desktop's backend.</summary>
[UnsupportedOSPlatform("browser")]
internal sealed class SkiaSurface : IDrawSurface
{
    private readonly Paints _paints;
    private readonly SKPath _path = new();
    private SKCanvas? _canvas;

    public SkiaSurface(Paints paints)
    {
        _paints = paints;
    }

    /// <summary>The canvas drawn on until the next one.</summary>
    public SKCanvas Canvas
    {
        get => _canvas ?? throw new InvalidOperationException("No canvas to draw on");
        set => _canvas = value;
    }

    /// <summary>
    /// Matrix3x2 multiplies row vectors and Skia column vectors, so the off-diagonal terms swap
    /// places: a quarter turn with M12 = 1 and M21 = -1 becomes SkewY = 1 and SkewX = -1.
    /// </summary>
    public static SKMatrix ToSk(in Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0f, 0f, 1f);

    /// <summary>
    /// The inverse of ToSk for affine matrices; the perspective row is dropped.
    /// </summary>
    public static Matrix3x2 FromSk(in SKMatrix m) => new(m.ScaleX, m.SkewY, m.SkewX, m.ScaleY, m.TransX, m.TransY);

    public void Clear(Color color) => Canvas.Clear(Paints.ToSk(color, 1f));

    public void Save() => Canvas.Save();

    public void Restore() => Canvas.Restore();

    public void SetTransform(in Matrix3x2 transform) => Canvas.SetMatrix(ToSk(transform));

    /// <summary>
    /// Composes with the current matrix, so the new transform applies to points first; SetTransform
    /// replaces the matrix instead.
    /// </summary>
    public void Transform(in Matrix3x2 transform)
    {
        SKMatrix m = ToSk(transform);
        Canvas.Concat(in m);
    }

    /// <summary>
    /// Clips only ever narrow by intersection; Restore brings back the wider one.
    /// </summary>
    public void ClipRect(in RectF rect) => Canvas.ClipRect(Sk(rect), SKClipOperation.Intersect, false);

    public void Rect(in RectF rect, in Ink ink) => Canvas.DrawRect(Sk(rect), Paint(ink));

    public void RoundRect(in RectF rect, float radius, in Ink ink) => Canvas.DrawRoundRect(Sk(rect), radius, radius, Paint(ink));

    public void Circle(Vector2 centre, float radius, in Ink ink) => Canvas.DrawCircle(centre.X, centre.Y, radius, Paint(ink));

    public void Line(Vector2 from, Vector2 to, in Ink ink) => Canvas.DrawLine(from.X, from.Y, to.X, to.Y, Paint(ink));

    public void Polygon(ReadOnlySpan<Vector2> points, in Ink ink)
    {
        if (points.Length < 2)
        {
            return;
        }
        _path.Reset();
        _path.MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++)
        {
            _path.LineTo(points[i].X, points[i].Y);
        }
        // Closing joins the last point to the first, so a stroked outline has no gap.
        _path.Close();
        Canvas.DrawPath(_path, Paint(ink));
    }

    public void Text(string text, int start, int length, Vector2 at, float size, TextAlign align, in Ink ink)
    {
        SKFont font = _paints.Font;
        font.Size = size;
        SKPaint paint = ink.IsStroke ? _paints.Outline : _paints.Fill;
        paint.Color = Paints.ToSk(ink.Color, ink.Alpha);
        paint.StrokeWidth = ink.Width;
        // Drawing a whole string avoids allocating a substring.
        string line = start == 0 && length == text.Length ? text : text.Substring(start, length);
        Canvas.DrawText(line, at.X, at.Y, align switch { TextAlign.Left => SKTextAlign.Left, TextAlign.Right => SKTextAlign.Right, _ => SKTextAlign.Center }, font, paint);
    }

    public void Image(Texture2D texture, in RectF dest, Color tint, float alpha) => _paints.DrawImage(Canvas, texture, Sk(dest), tint, alpha);

    public void SlicedImage(Texture2D texture, SpriteBorder border, float texelsPerUnit, in RectF dest, Color tint, float alpha) =>
        _paints.DrawImage(Canvas, texture, Sk(dest), tint, alpha, border, texelsPerUnit);

    private static SKRect Sk(in RectF r) => SKRect.Create(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Returns a shared paint, valid only until the next call changes it, so draw with it at once.
    /// </summary>
    private SKPaint Paint(in Ink ink)
    {
        SKPaint paint = ink.IsStroke ? _paints.Stroke : _paints.Fill;
        paint.Color = Paints.ToSk(ink.Color, ink.Alpha);
        if (ink.IsStroke)
        {
            paint.StrokeWidth = ink.Width;
        }
        return paint;
    }
}
