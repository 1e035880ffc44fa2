using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using SkiaSharp;

namespace Engine.Tests.World;

/// <summary>Small PNG and JPEG files to decode, written by hand, by Skia, or (the progressive JPEG) by cjpeg.</summary>
internal static class ImageFiles
{
    /// <summary>Where the IHDR chunk's width and height are.</summary>
    public const int PngWidthAt = 16, PngHeightAt = 20;

    /// <summary>
    /// A PNG of the given colour type and bit depth, with a tRNS chunk if asked; each row uses the next filter type
    /// in turn. A bad filter on the third row, no image data at all, or Adam7 interlacing, on request.
    /// </summary>
    public static byte[] Png(int width, int height, int colorType, int depth, bool transparency, bool badFilter = false, bool withoutData = false, bool interlaced = false)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = ((width * channels * depth) + 7) / 8;
        int bpp = Math.Max(1, channels * depth / 8);
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        header[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(file, "IHDR", header);
        if (colorType == 3)
        {
            byte[] palette = new byte[(1 << depth) * 3];
            for (int i = 0; i < palette.Length; i++)
            {
                palette[i] = (byte)(i * 37);
            }
            Chunk(file, "PLTE", palette);
        }
        if (transparency)
        {
            Chunk(file, "tRNS", colorType == 3 ? [0, 128] : [0, 40, 0, 80, 0, 120]);
        }
        var raw = new byte[stride * height];
        for (int i = 0; i < raw.Length; i++)
        {
            raw[i] = (byte)((i * 53) ^ (i >> 3));
        }
        if (colorType == 2 && transparency)
        {
            raw[3] = 40; // the second pixel is the transparent colour
            raw[4] = 80;
            raw[5] = 120;
        }
        using var filtered = new MemoryStream();
        if (interlaced)
        {
            // Adam7: each pass is a small picture of its own, filtered as one; whole-byte pixels only.
            foreach ((int x0, int y0, int dx, int dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
            {
                int passWidth = (width - x0 + dx - 1) / dx, passHeight = (height - y0 + dy - 1) / dy;
                if (passWidth <= 0 || passHeight <= 0)
                {
                    continue;
                }
                byte[] pass = new byte[passWidth * bpp * passHeight];
                for (int y = 0; y < passHeight; y++)
                {
                    for (int x = 0; x < passWidth; x++)
                    {
                        raw.AsSpan((((y0 + (y * dy)) * stride) + ((x0 + (x * dx)) * bpp)), bpp).CopyTo(pass.AsSpan(((y * passWidth) + x) * bpp));
                    }
                }
                Filter(filtered, pass, passWidth * bpp, passHeight, bpp, badFilter);
            }
        }
        else
        {
            Filter(filtered, raw, stride, height, bpp, badFilter);
        }
        if (!withoutData)
        {
            Chunk(file, "IDAT", Deflate(filtered.ToArray()));
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Rows of <paramref name="stride"/> bytes, each with the next filter type in turn (a bad one on the third if asked).</summary>
    private static void Filter(Stream filtered, byte[] raw, int stride, int height, int bpp, bool badFilter)
    {
        for (int y = 0; y < height; y++)
        {
            int filter = y % 5;
            filtered.WriteByte(badFilter && y == 2 ? (byte)9 : (byte)filter);
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? raw[(y * stride) + x - bpp] : 0;
                int b = y > 0 ? raw[((y - 1) * stride) + x] : 0;
                int c = x >= bpp && y > 0 ? raw[((y - 1) * stride) + x - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predictor = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                filtered.WriteByte((byte)(raw[(y * stride) + x] - predictor));
            }
        }
    }

    /// <summary>An 8-bit RGBA PNG whose header is <paramref name="width"/> × <paramref name="height"/> and whose image data inflates to <paramref name="inflated"/> zero bytes.</summary>
    public static byte[] PngInflatingTo(int width, int height, int inflated)
    {
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", Deflate(new byte[inflated]));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The offset of the first chunk of <paramref name="type"/>: its length field.</summary>
    public static int ChunkAt(byte[] png, string type)
    {
        for (int at = 8; at + 12 <= png.Length; at += 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at)))
        {
            if (png.AsSpan(at + 4, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(type)))
            {
                return at;
            }
        }
        throw new InvalidOperationException("no chunk " + type);
    }

    /// <summary>Writes the CRC of the chunk at <paramref name="at"/> to match its bytes as they now are.</summary>
    public static void Rechecksum(byte[] png, int at)
    {
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at + 8 + length), Crc32.HashToUInt32(png.AsSpan(at + 4, 4 + length)));
    }

    /// <summary>A picture with edges and gradients in every channel, encoded by Skia.</summary>
    public static byte[] Jpeg(int width, int height, bool grey, int quality)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, grey ? SKColorType.Gray8 : SKColorType.Rgba8888, SKAlphaType.Opaque));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x + y) % 16 < 8 ? 40 : 220)));
            }
        }
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    /// <summary>The picture of <see cref="Jpeg"/> at 37 × 23, chroma halved both ways, written progressive by cjpeg.</summary>
    public static byte[] ProgressiveJpeg()
    {
        using Stream stream = typeof(ImageFiles).Assembly.GetManifestResourceStream("progressive.jpg")!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>A picture of one grey, encoded by Skia.</summary>
    public static byte[] Grey(int width, int height, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Gray8, SKAlphaType.Opaque));
        bitmap.Erase(new SKColor(90, 90, 90));
        using SKData data = bitmap.Encode(format, 100);
        return data.ToArray();
    }

    public static int IndexOfMarker(byte[] jpeg, byte marker)
    {
        for (int i = 0; i + 1 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == marker)
            {
                return i;
            }
        }
        throw new InvalidOperationException("no marker " + marker);
    }

    private static byte[] Deflate(byte[] data)
    {
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, true))
        {
            zlib.Write(data);
        }
        return compressed.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        byte[] head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        file.Write(head);
        file.Write(data);
        byte[] crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32([.. head.AsSpan(4), .. data]));
        file.Write(crc);
    }
}
