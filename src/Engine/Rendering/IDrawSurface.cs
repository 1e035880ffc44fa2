using System;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What the UI and world layers draw with: shapes, text in the shipped font, images, transforms and rectangular
/// clips, in pixels from the top-left unless a transform says otherwise. Skia draws it for captures
/// (<see cref="SkiaSurface"/>); the browser build records it (<see cref="DrawRecorder"/>) for its page to replay on
/// a canvas.
/// </summary>
public interface IDrawSurface
{
    /// <summary>Fills the whole surface, whatever the transform and clip.</summary>
    void Clear(Color color);

    void Save();

    /// <summary>Returns to the transform and clip of the matching <see cref="Save"/>.</summary>
    void Restore();

    /// <summary>Replaces the transform: what is drawn next maps through <paramref name="transform"/> to pixels.</summary>
    void SetTransform(in Matrix3x2 transform);

    /// <summary>Applies <paramref name="transform"/> before the current one.</summary>
    void Transform(in Matrix3x2 transform);

    /// <summary>Limits what follows to <paramref name="rect"/> under the current transform, without smoothing its edges.</summary>
    void ClipRect(in RectF rect);

    void Rect(in RectF rect, in Ink ink);

    void RoundRect(in RectF rect, float radius, in Ink ink);

    void Circle(Vector2 centre, float radius, in Ink ink);

    /// <summary>Always stroked, <see cref="Ink.Width"/> wide.</summary>
    void Line(Vector2 from, Vector2 to, in Ink ink);

    /// <summary>A closed polygon through the points.</summary>
    void Polygon(ReadOnlySpan<Vector2> points, in Ink ink);

    /// <summary>
    /// The characters <paramref name="start"/> to <paramref name="start"/> + <paramref name="length"/> of
    /// <paramref name="text"/> in the shipped font, <paramref name="size"/> units tall, on the baseline at
    /// <paramref name="at"/>; a stroke ink draws their outline.
    /// </summary>
    void Text(string text, int start, int length, Vector2 at, float size, TextAlign align, in Ink ink);

    /// <summary>The image stretched over <paramref name="dest"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    void Image(Texture2D texture, in RectF dest, Color tint, float alpha);

    /// <summary>
    /// As <see cref="Image"/>, sliced by <paramref name="border"/>: the corners keep their size of texels /
    /// <paramref name="texelsPerUnit"/> units, edges and middle stretch.
    /// </summary>
    void SlicedImage(Texture2D texture, SpriteBorder border, float texelsPerUnit, in RectF dest, Color tint, float alpha);
}
