/*
 * Builds PNG files in memory and checks that PngDecoder returns the same size and bytes as
 * Texture2D.Decode, or null for a broken file. Encode writes the signature and header, the palette
 * and transparency chunks where the case needs them, then the filtered and compressed rows. Chunk
 * frames each of these parts after the signature with its length and the checksum from Crc, so a
 * file differs from a valid one only where a test asks for it.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using Xunit;

namespace Engine.Tests.World;

/// <summary>
/// The managed PNG decoder of the browser build reads what Skia reads, pixel for pixel, for every colour type and
/// filter; a damaged file gives nothing rather than wrong pixels.
/// </summary>
public sealed class PngDecoderTests : EngineTest
{
    /// <summary>Colour type, bit depth, with a tRNS chunk; each row uses the next filter type in turn.</summary>
    public static TheoryData<string, int, int, bool> Kinds() => new()
    {
        { "RGBA, 8 bits", 6, 8, false },
        { "RGBA, 16 bits", 6, 16, false },
        { "RGB, 8 bits", 2, 8, false },
        { "RGB with a transparent colour", 2, 8, true },
        { "grey, 1 bit", 0, 1, false },
        { "grey, 4 bits", 0, 4, false },
        { "grey, 16 bits", 0, 16, false },
        { "grey and alpha", 4, 8, false },
        { "palette, 2 bits, with alpha", 3, 2, true },
        { "palette, 8 bits", 3, 8, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DecodesAsSkiaDoes(string kind, int colorType, int depth, bool transparency)
    {
        // Thirteen pixels do not fill whole bytes at low depths: at 1 bit a row takes 2 bytes and
        // leaves 3 bits unused. Seven rows run through the five filter types, with types 0 and 1
        // used twice.
        const int width = 13, height = 7;
        byte[] png = Encode(width, height, colorType, depth, transparency);

        byte[]? managed = PngDecoder.Decode(png, out int w, out int h);
        Texture2D skia = Texture2D.Decode(png);

        Assert.NotNull(managed);
        Assert.Equal((skia.Width, skia.Height), (w, h));
        ReadOnlySpan<byte> expected = skia.GetRgba();
        for (int i = 0; i < expected.Length; i++)
        {
            // Skia rounds 16-bit samples where this decoder keeps the high byte.
            Assert.True(Math.Abs(expected[i] - managed![i]) <= (depth == 16 ? 1 : 0), kind + ": byte " + i + " is " + managed[i] + ", Skia reads " + expected[i]);
        }
    }

    public static TheoryData<string> Damages() => new() { "cut short", "unknown filter", "no image data", "not a PNG" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileGivesNoPixels(string damage)
    {
        byte[] png = Encode(8, 8, 6, 8, false);
        // The last case replaces the first three signature bytes and keeps the rest, so the chunks
        // behind them are still intact.
        png = damage switch
        {
            "cut short" => png[..(png.Length / 2)],
            "unknown filter" => Encode(8, 8, 6, 8, false, badFilter: true),
            "no image data" => Encode(8, 8, 6, 8, false, withoutData: true),
            _ => [1, 2, 3, .. png[3..]],
        };

        Assert.Null(PngDecoder.Decode(png, out _, out _));
    }

    private static byte[] Encode(int width, int height, int colorType, int depth, bool transparency, bool badFilter = false, bool withoutData = false)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = ((width * channels * depth) + 7) / 8;
        // The filters look back by whole bytes, and by at least one: 1-bit grey gives 1 / 8 = 0,
        // raised to 1, while 16-bit RGBA gives 8.
        int bpp = Math.Max(1, channels * depth / 8);
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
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
            // For a palette these are alphas of the first two entries, and later entries stay
            // opaque. For RGB they are one colour as three 16-bit big-endian samples: 40, 80, 120.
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
        for (int y = 0; y < height; y++)
        {
            int filter = y % 5;
            // Only the type byte of the third row is spoiled; its data is still filtered as type
            // 2.
            filtered.WriteByte(badFilter && y == 2 ? (byte)9 : (byte)filter);
            for (int x = 0; x < stride; x++)
            {
                // Left, upper and upper-left neighbours come from the unfiltered bytes, because a
                // decoder has already restored those when it reaches this one. Outside the image
                // they count as 0.
                int a = x >= bpp ? raw[(y * stride) + x - bpp] : 0;
                int b = y > 0 ? raw[((y - 1) * stride) + x] : 0;
                int c = x >= bpp && y > 0 ? raw[((y - 1) * stride) + x - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Type 4 takes the neighbour closest to a + b - c, and ties go to a, then b. With
                // a = 10, b = 20, c = 15 the estimate is 15, so c wins.
                int predictor = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                // The difference wraps modulo 256: 10 - 20 is stored as 246, and adding 20 again
                // gives 10.
                filtered.WriteByte((byte)(raw[(y * stride) + x] - predictor));
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the stream writes the remaining data and the zlib checksum, so it must happen
        // before the bytes are taken below.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, true))
        {
            zlib.Write(filtered.ToArray());
        }
        if (!withoutData)
        {
            Chunk(file, "IDAT", compressed.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        byte[] head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        file.Write(head);
        file.Write(data);
        byte[] crc = new byte[4];
        // The checksum covers the type and the data but not the length, hence the slice from byte
        // 4.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4), data));
        file.Write(crc);
    }

    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        // CRC-32 as PNG defines it, bit by bit from the lowest: it starts with all ones and is
        // inverted at the end. An empty IEND chunk gives 0xAE426082.
        uint crc = 0xFFFFFFFF;
        foreach (ReadOnlySpan<byte> part in new[] { type.ToArray(), data.ToArray() })
        {
            foreach (byte value in part)
            {
                crc ^= value;
                for (int k = 0; k < 8; k++)
                {
                    crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
                }
            }
        }
        return ~crc;
    }
}
