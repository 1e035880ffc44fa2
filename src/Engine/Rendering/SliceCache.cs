using System;
using System.Collections.Generic;
using System.Runtime.Versioning;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// Sliced sprites baked once per image, widget size and pixel size: resampling an image costs Skia far more per pixel
/// than copying one, so an upright sliced widget is drawn as a copy of its baked pixels. Sizes too large to bake are
/// drawn sliced every time. Cleared with the engine and whenever it holds too many.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal static class SliceCache
{
    private const int Capacity = 256;
    private const int MaxPixels = 2048 * 2048;

    private static readonly Dictionary<Key, SKImage> Images = new();
    private static readonly SKPaint Smooth = new() { IsAntialias = true };

    static SliceCache()
    {
        EngineHost.RegisterReset(Clear);
    }

    /// <summary>
    /// The image sliced to <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/> pixels for a widget of
    /// <paramref name="width"/> × <paramref name="height"/> UI units, ready to copy without resampling; null when too large.
    /// </summary>
    public static SKImage? Get(Texture2D texture, SpriteBorder border, float texelsPerUnit, float width, float height, int pixelWidth, int pixelHeight)
    {
        var key = new Key(texture, border, texelsPerUnit, width, height, pixelWidth, pixelHeight);
        if (Images.TryGetValue(key, out SKImage? image))
        {
            return image;
        }
        if (pixelWidth <= 0 || pixelHeight <= 0 || (long)pixelWidth * pixelHeight > MaxPixels)
        {
            return null;
        }
        if (Images.Count >= Capacity)
        {
            Clear();
        }
        using SKSurface surface = SKSurface.Create(new SKImageInfo(pixelWidth, pixelHeight, SKImageInfo.PlatformColorType, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("No drawing surface of " + pixelWidth + " x " + pixelHeight);
        SKCanvas canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // Texels to pixels: the corners keep their size in UI units at this widget's scale.
        float sx = pixelWidth / (width * texelsPerUnit), sy = pixelHeight / (height * texelsPerUnit);
        canvas.Scale(sx, sy);
        Draw(canvas, texture, border, SKRect.Create(width * texelsPerUnit, height * texelsPerUnit), Smooth);
        image = surface.Snapshot();
        Images[key] = image;
        return image;
    }

    /// <summary>Corners at their texel size, edges and middle stretched to <paramref name="dest"/>, in texels.</summary>
    public static void Draw(SKCanvas canvas, Texture2D texture, SpriteBorder border, SKRect dest, SKPaint paint)
    {
        var centre = new SKRectI(border.Left, border.Top, texture.Width - border.Right, texture.Height - border.Bottom);
        canvas.DrawImageNinePatch(texture.Image, centre, dest, paint);
    }

    private static void Clear()
    {
        foreach (SKImage image in Images.Values)
        {
            image.Dispose();
        }
        Images.Clear();
    }

    private readonly record struct Key(Texture2D Texture, SpriteBorder Border, float TexelsPerUnit, float Width, float Height, int PixelWidth, int PixelHeight);
}
