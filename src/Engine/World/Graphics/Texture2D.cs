using System;
using Engine.Rendering;
using SkiaSharp;

namespace Engine;

/// <summary>
/// A decoded image. PNG and JPEG bytes decode to their pixels; anything else gives the 8 × 8 placeholder, which
/// callers recognise by its size, as with the engine's own image loader.
/// </summary>
public sealed class Texture2D : Texture
{
    public const int PlaceholderSize = 8;

    private readonly SKBitmap _pixels;

    private Texture2D(string name, SKBitmap pixels) : base(name, pixels.Width, pixels.Height)
    {
        pixels.SetImmutable();
        _pixels = pixels;
        Image = SKImage.FromBitmap(pixels);
    }

    /// <summary>The pixels as Skia draws them.</summary>
    internal SKImage Image { get; }

    public static Texture2D Decode(ReadOnlySpan<byte> bytes, string name = "")
    {
        SKBitmap? decoded = TryDecode(bytes);
        return new Texture2D(name, decoded ?? Placeholder());
    }

    /// <summary>A new image of <paramref name="width"/> × <paramref name="height"/> texels, transparent, drawn by <paramref name="paint"/>.</summary>
    public static Texture2D Paint(string name, int width, int height, Action<SpriteCanvas> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        {
            var sprite = new SpriteCanvas(canvas, width, height);
            try
            {
                paint(sprite);
            }
            finally
            {
                sprite.Dispose();
            }
            canvas.Flush();
        }
        return new Texture2D(name, bitmap);
    }

    /// <summary>The pixel at (x, y), counted from the bottom-left as screen points are.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y));
        }
        SKColor c = _pixels.GetPixel(x, Height - 1 - y);
        return Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);
    }

    private static SKBitmap? TryDecode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return null;
        }
        using var data = SKData.CreateCopy(bytes);
        using SKCodec? codec = SKCodec.Create(data);
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
        {
            return null;
        }
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        if (codec.GetPixels(info, bitmap.GetPixels()) == SKCodecResult.Success)
        {
            return bitmap;
        }
        bitmap.Dispose();
        return null;
    }

    /// <summary>A magenta and black checkerboard: plainly not the image that was meant.</summary>
    private static SKBitmap Placeholder()
    {
        var bitmap = new SKBitmap(new SKImageInfo(PlaceholderSize, PlaceholderSize, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < PlaceholderSize; y++)
        {
            for (int x = 0; x < PlaceholderSize; x++)
            {
                bitmap.SetPixel(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? new SKColor(255, 0, 255) : SKColors.Black);
            }
        }
        return bitmap;
    }
}
