using System;
using System.IO;
using System.Runtime.Versioning;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>The paints, font and typeface every capture reuses; the typeface is the shipped DejaVu Sans, never a system font.</summary>
[UnsupportedOSPlatform("browser")]
internal sealed class Paints
{
    private const string FontResource = "Engine.Rendering.Fonts.DejaVuSans.ttf";

    private static SKTypeface? _sharedTypeface;

    public Paints()
    {
        Typeface = SharedTypeface;
        // Unhinted, with exact advances: text is laid out in UI units and drawn through a scale, so nothing may
        // snap to whole units.
        Font = new SKFont(Typeface, 12f) { Edging = SKFontEdging.Antialias, Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.None };
        Font.Size = 100f;
        LineSpacing = Font.Spacing / 100f;
        Ascent = -Font.Metrics.Ascent / 100f;
    }

    public SKTypeface Typeface { get; }

    /// <summary>The one font; callers set its size before use.</summary>
    public SKFont Font { get; }

    /// <summary>Distance between baselines, per unit of font size.</summary>
    public float LineSpacing { get; }

    /// <summary>Height above the baseline, per unit of font size.</summary>
    public float Ascent { get; }

    public SKPaint Fill { get; } = new() { IsAntialias = true, Style = SKPaintStyle.Fill };

    public SKPaint Stroke { get; } = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };

    /// <summary>Text outlines: round joins, so glyph corners do not spike.</summary>
    public SKPaint Outline { get; } = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round };

    public SKPaint Image { get; } = new() { IsAntialias = true };

    public SKSamplingOptions Sampling { get; } = new(SKFilterMode.Linear, SKMipmapMode.None);

    private static SKSamplingOptions Exact { get; } = new(SKFilterMode.Nearest, SKMipmapMode.None);

    public static SKColor ToSk(Color c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(alpha));

    public static byte Byte(float channel) => (byte)((Math.Clamp(channel, 0f, 1f) * 255f) + 0.5f);

    /// <summary>Draws an image over <paramref name="dest"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public void DrawImage(SKCanvas canvas, Texture2D texture, SKRect dest, Color tint, float alpha) =>
        DrawImage(canvas, texture, dest, tint, alpha, SpriteBorder.None, 1f);

    /// <summary>
    /// As <see cref="DrawImage(SKCanvas, Texture2D, SKRect, Color, float)"/>, sliced by <paramref name="border"/>:
    /// corners keep their size of texels / <paramref name="texelsPerUnit"/> units, edges and middle stretch.
    /// </summary>
    public void DrawImage(SKCanvas canvas, Texture2D texture, SKRect dest, Color tint, float alpha, SpriteBorder border, float texelsPerUnit)
    {
        Image.Color = new SKColor(255, 255, 255, Byte(alpha));
        bool white = tint.R >= 1f && tint.G >= 1f && tint.B >= 1f;
        SKColorFilter? filter = white ? null : SKColorFilter.CreateBlendMode(ToSk(tint, 1f), SKBlendMode.Modulate);
        Image.ColorFilter = filter;
        if (border.IsNone)
        {
            canvas.DrawImage(texture.Image, dest, Sampling, Image);
        }
        else
        {
            DrawSliced(canvas, texture, dest, border, texelsPerUnit);
        }
        Image.ColorFilter = null;
        filter?.Dispose();
    }

    /// <summary>A sliced image: a copy of its baked pixels under an upright transform, else sliced anew.</summary>
    private void DrawSliced(SKCanvas canvas, Texture2D texture, SKRect dest, SpriteBorder border, float texelsPerUnit)
    {
        SKMatrix m = canvas.TotalMatrix;
        // Only scale and translation, with positive scales: a widget neither turned nor mirrored.
        bool upright = m.SkewX == 0f && m.SkewY == 0f && m.Persp0 == 0f && m.Persp1 == 0f && m.ScaleX > 0f && m.ScaleY > 0f;
        if (upright
            && SliceCache.Get(texture, border, texelsPerUnit, dest.Width, dest.Height, (int)MathF.Round(dest.Width * m.ScaleX), (int)MathF.Round(dest.Height * m.ScaleY)) is SKImage baked)
        {
            // Whole pixels, so the copy needs no resampling.
            SKPoint at = m.MapPoint(dest.Left, dest.Top);
            canvas.Save();
            canvas.ResetMatrix();
            canvas.DrawImage(baked, MathF.Round(at.X), MathF.Round(at.Y), Exact, Image);
            canvas.Restore();
            return;
        }
        // The image's own texels measure the corners, so draw at its density and scale back.
        canvas.Save();
        canvas.Scale(1f / texelsPerUnit);
        var scaled = SKRect.Create(dest.Left * texelsPerUnit, dest.Top * texelsPerUnit, dest.Width * texelsPerUnit, dest.Height * texelsPerUnit);
        SliceCache.Draw(canvas, texture, border, scaled, Image);
        canvas.Restore();
    }

    /// <summary>The shipped typeface, read once per process; art drawn into textures uses it too.</summary>
    internal static SKTypeface SharedTypeface => _sharedTypeface ??= LoadTypeface();

    private static SKTypeface LoadTypeface()
    {
        using Stream stream = typeof(Paints).Assembly.GetManifestResourceStream(FontResource)
            ?? throw new InvalidOperationException("The shipped font " + FontResource + " is missing from the engine assembly");
        using var data = SKData.Create(stream);
        return SKTypeface.FromData(data) ?? throw new InvalidOperationException("The shipped font could not be read");
    }
}
