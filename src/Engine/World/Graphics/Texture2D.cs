using System;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Threading;
using Engine.Rendering;
using SkiaSharp;
using StbImageSharp;

namespace Engine;

/// <summary>
/// A decoded image. PNG and JPEG bytes decode to their pixels; anything else gives the 8 × 8 placeholder, which
/// callers recognise by its size, as with the engine's own image loader, and a warning says why. On the desktop Skia
/// decodes and draws; in the browser, which has no native codec, PNG and JPEG decode in managed code and the pixels
/// are what the page draws.
/// </summary>
public sealed class Texture2D : Texture
{
    public const int PlaceholderSize = 8;

    /// <summary>
    /// The most pixels a decoded picture may have (4096 × 4096, 64 MB as RGBA): a header claiming more is refused
    /// before anything is sized by it.
    /// </summary>
    internal const int MaxPixels = 4096 * 4096;

    private static int _lastId;

    private byte[]? _rgba;
    private SKBitmap? _bitmap;
    private SKImage? _image;

    private Texture2D(string name, SKBitmap pixels) : base(name, pixels.Width, pixels.Height)
    {
        pixels.SetImmutable();
        _bitmap = pixels;
        Id = Interlocked.Increment(ref _lastId);
    }

    private Texture2D(string name, byte[] rgba, int width, int height) : base(name, width, height)
    {
        _rgba = rgba;
        Id = Interlocked.Increment(ref _lastId);
    }

    /// <summary>A number no other texture of the process has: how a drawing backend keeps its own copy of the pixels.</summary>
    public int Id { get; }

    /// <summary>The pixels as Skia draws them, made on first use from the decoded pixels where Skia did not decode them.</summary>
    [UnsupportedOSPlatform("browser")]
    internal SKImage Image => _image ??= SKImage.FromBitmap(Bitmap);

    [UnsupportedOSPlatform("browser")]
    private SKBitmap Bitmap => _bitmap ??= ToBitmap(_rgba!, Width, Height);

    public static Texture2D Decode(ReadOnlySpan<byte> bytes, string name = "")
    {
        if (OperatingSystem.IsBrowser())
        {
            return DecodeManaged(bytes, name);
        }
        string? refusal = ImageIntegrity.Damage(bytes);
        SKBitmap? decoded = refusal == null ? TryDecode(bytes, out refusal) : null;
        return decoded != null ? new Texture2D(name, decoded) : Placeholder(name, refusal!);
    }

    /// <summary>The browser's decoding, in managed code, which runs on any runtime.</summary>
    internal static Texture2D DecodeManaged(ReadOnlySpan<byte> bytes, string name = "")
    {
        string? refusal = ImageIntegrity.Damage(bytes);
        ImageResult? decoded = refusal == null ? TryDecodeManaged(bytes, out refusal) : null;
        return decoded != null ? new Texture2D(name, decoded.Data, decoded.Width, decoded.Height) : Placeholder(name, refusal!);
    }

    /// <summary>A new image of <paramref name="width"/> × <paramref name="height"/> texels, transparent, drawn by <paramref name="paint"/>.</summary>
    [UnsupportedOSPlatform("browser")]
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
        ReadOnlySpan<byte> rgba = GetRgba();
        int o = ((Height - 1 - y) * Width + x) * 4;
        return Color.FromBytes(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    /// <summary>The image as a PNG with its alpha, lossless.</summary>
    [UnsupportedOSPlatform("browser")]
    public byte[] EncodePng()
    {
        using SKData data = Image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The pixels as straight (not premultiplied) RGBA, rows top first: what a page's canvas takes.</summary>
    public ReadOnlySpan<byte> GetRgba()
    {
        if (_rgba == null)
        {
            if (OperatingSystem.IsBrowser())
            {
                throw new InvalidOperationException("A texture made by Skia in the browser");
            }
            _rgba = FromBitmap(_bitmap!);
        }
        return _rgba;
    }

    /// <summary>Bytes that <see cref="ImageIntegrity"/> passed, to Skia's pixels.</summary>
    [UnsupportedOSPlatform("browser")]
    private static SKBitmap? TryDecode(ReadOnlySpan<byte> bytes, out string? refusal)
    {
        using var data = SKData.CreateCopy(bytes);
        using SKCodec? codec = SKCodec.Create(data);
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
        {
            refusal = "Skia cannot read its header";
            return null;
        }
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        SKCodecResult result = codec.GetPixels(info, bitmap.GetPixels());
        if (result == SKCodecResult.Success)
        {
            refusal = null;
            return bitmap;
        }
        bitmap.Dispose();
        refusal = "Skia refused it: " + result;
        return null;
    }

    /// <summary>Bytes that <see cref="ImageIntegrity"/> passed, to straight RGBA by StbImageSharp.</summary>
    private static ImageResult? TryDecodeManaged(ReadOnlySpan<byte> bytes, out string? refusal)
    {
        try
        {
            ImageResult image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
            refusal = null;
            return image;
        }
        catch (Exception e)
        {
            // Whatever the decoder makes of hostile bytes, they give the placeholder and its reason, never a crash.
            refusal = "StbImageSharp refused it: " + e.Message;
            return null;
        }
    }

    [UnsupportedOSPlatform("browser")]
    private static SKBitmap ToBitmap(byte[] rgba, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        rgba.AsSpan().CopyTo(bitmap.GetPixelSpan());
        bitmap.SetImmutable();
        return bitmap;
    }

    [UnsupportedOSPlatform("browser")]
    private static byte[] FromBitmap(SKBitmap bitmap)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        byte[] rgba = new byte[info.BytesSize];
        // Pinned for the copy only, while Skia converts into it.
        GCHandle handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using SKPixmap source = bitmap.PeekPixels();
            source.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
        }
        finally
        {
            handle.Free();
        }
        return rgba;
    }

    private static Texture2D Placeholder(string name, string refusal)
    {
        EngineLog.Warning("Image" + (name.Length > 0 ? " " + name : string.Empty) + " shows the placeholder: " + refusal);
        return new Texture2D(name, PlaceholderPixels(), PlaceholderSize, PlaceholderSize);
    }

    /// <summary>A magenta and black checkerboard: plainly not the image that was meant.</summary>
    private static byte[] PlaceholderPixels()
    {
        byte[] rgba = new byte[PlaceholderSize * PlaceholderSize * 4];
        for (int y = 0; y < PlaceholderSize; y++)
        {
            for (int x = 0; x < PlaceholderSize; x++)
            {
                bool magenta = ((x / 4) + (y / 4)) % 2 == 0;
                int o = ((y * PlaceholderSize) + x) * 4;
                rgba[o] = magenta ? (byte)255 : (byte)0;
                rgba[o + 1] = 0;
                rgba[o + 2] = magenta ? (byte)255 : (byte)0;
                rgba[o + 3] = 255;
            }
        }
        return rgba;
    }
}
