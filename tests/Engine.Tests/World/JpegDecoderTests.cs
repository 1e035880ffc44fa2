using System;
using SkiaSharp;
using Xunit;

namespace Engine.Tests.World;

/// <summary>
/// The managed JPEG decoder of the browser build reads baseline files as Skia does, within the rounding of the inverse
/// transform and the smoothing of the chroma; a file whose structure is damaged gives nothing.
/// </summary>
public sealed class JpegDecoderTests : EngineTest
{
    /// <summary>Odd sizes, so the last blocks hang over the picture's edge; colour (chroma halved) and grey.</summary>
    [Theory]
    [InlineData(37, 23, false, 95)]
    [InlineData(64, 64, false, 60)]
    [InlineData(41, 17, true, 90)]
    public void DecodesAsSkiaDoes(int width, int height, bool grey, int quality)
    {
        byte[] jpeg = Encode(width, height, grey, quality);

        byte[]? managed = JpegDecoder.Decode(jpeg, out int w, out int h);
        Texture2D skia = Texture2D.Decode(jpeg);

        Assert.NotNull(managed);
        Assert.Equal((skia.Width, skia.Height), (w, h));
        ReadOnlySpan<byte> expected = skia.GetRgba();
        long total = 0;
        int worst = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            int difference = Math.Abs(expected[i] - managed![i]);
            total += difference;
            worst = Math.Max(worst, difference);
        }
        double mean = total / (double)expected.Length;
        Assert.True(mean < 0.5 && worst <= 8, FormattableString.Invariant($"off by {mean:0.00} on average and {worst} at worst"));
    }

    public static TheoryData<string> Damages() => new() { "not a JPEG", "cut in its header", "no scan", "an unknown table" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedStructureGivesNoPixels(string damage)
    {
        byte[] jpeg = Encode(16, 16, false, 90);
        int scan = IndexOfMarker(jpeg, 0xDA);
        jpeg = damage switch
        {
            "not a JPEG" => [0x89, 0x50, .. jpeg[2..]],
            "cut in its header" => jpeg[..(scan / 2)],
            "no scan" => [.. jpeg[..scan], 0xFF, 0xD9],
            _ => Retable(jpeg, scan),
        };

        Assert.Null(JpegDecoder.Decode(jpeg, out _, out _));
    }

    [Fact]
    public void AFileCutInItsImageDataDecodesAsFarAsItGoes()
    {
        byte[] jpeg = Encode(64, 64, false, 90);

        byte[]? rgba = JpegDecoder.Decode(jpeg.AsSpan(0, jpeg.Length * 2 / 3), out int w, out int h);

        Assert.Equal((64, 64, 64 * 64 * 4), (w, h, rgba?.Length ?? 0));
    }

    /// <summary>A picture with edges and gradients in every channel, encoded by Skia.</summary>
    private static byte[] Encode(int width, int height, bool grey, int quality)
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

    private static int IndexOfMarker(byte[] jpeg, byte marker)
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

    /// <summary>The scan names a Huffman table that was never defined.</summary>
    private static byte[] Retable(byte[] jpeg, int scan)
    {
        byte[] copy = (byte[])jpeg.Clone();
        copy[scan + 6] = 0x33;
        return copy;
    }
}
