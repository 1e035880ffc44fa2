using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using Engine.Rendering;
using SkiaSharp;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>
/// A frame's PNG, its rows deflated in strips apart, is one valid file: every chunk's CRC holds, the image data is one
/// zlib stream whose checksum is that of all its rows, and it inflates to the pixels, whatever the strips' edges.
/// </summary>
public sealed class PngWriterTests : EngineTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(PngWriter.RowsPerStrip)]
    [InlineData(PngWriter.RowsPerStrip + 1)]
    [InlineData((5 * PngWriter.RowsPerStrip) + 7)]
    public void AFrameEncodesToOneValidStreamOfItsPixels(int height)
    {
        const int width = 37;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Opaque));
        uint noise = 12345;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Flat runs and noise, so every strip has something to compress and something it cannot.
                noise = (noise * 1103515245) + 12345;
                bitmap.SetPixel(x, y, x < 20 ? new SKColor((byte)y, 90, 200) : new SKColor((byte)(noise >> 24), (byte)(noise >> 16), (byte)(noise >> 8)));
            }
        }

        byte[] png = new PngWriter().Encode(bitmap.PeekPixels());

        byte[] stream = ImageData(png);
        byte[] rows = Inflate(stream);
        Assert.Equal(Rows(bitmap), rows);
        Assert.Equal(Adler(rows), BinaryPrimitives.ReadUInt32BigEndian(stream.AsSpan(stream.Length - 4)));
        using SKBitmap decoded = SKBitmap.Decode(png);
        Assert.Equal(bitmap.Pixels, decoded.Pixels);
    }

    /// <summary>The IDAT chunks' data, after checking every chunk's CRC.</summary>
    private static byte[] ImageData(byte[] png)
    {
        var data = new List<byte>();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            ReadOnlySpan<byte> typeAndData = png.AsSpan(at + 4, length + 4);
            Assert.Equal(Crc(typeAndData), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            if (typeAndData[..4].SequenceEqual("IDAT"u8))
            {
                data.AddRange(typeAndData[4..].ToArray());
            }
            at += length + 12;
        }
        return data.ToArray();
    }

    private static byte[] Inflate(byte[] stream)
    {
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(stream), CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }
        return inflated.ToArray();
    }

    /// <summary>Each row as filter 0, then red, green and blue of each pixel.</summary>
    private static byte[] Rows(SKBitmap bitmap)
    {
        var rows = new List<byte>();
        for (int y = 0; y < bitmap.Height; y++)
        {
            rows.Add(0);
            for (int x = 0; x < bitmap.Width; x++)
            {
                SKColor c = bitmap.GetPixel(x, y);
                rows.AddRange([c.Red, c.Green, c.Blue]);
            }
        }
        return rows.ToArray();
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        return ~c;
    }

    private static uint Adler(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }
}
