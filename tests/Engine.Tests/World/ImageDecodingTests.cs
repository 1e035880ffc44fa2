using System;
using Xunit;

namespace Engine.Tests.World;

/// <summary>
/// The browser's managed decoding gives the pixels that Skia gives on the desktop: PNG of every colour type and
/// filter, interlaced or not, baseline JPEG in colour and grey, progressive JPEG; and both refuse a picture larger than the cap.
/// </summary>
public sealed class ImageDecodingTests : EngineTest
{
    /// <summary>Colour type, bit depth, with a tRNS chunk, size; each row uses the next filter type in turn.</summary>
    public static TheoryData<string, int, int, bool, bool, int, int> PngKinds() => new()
    {
        { "RGBA, 8 bits", 6, 8, false, false, 13, 7 },
        { "RGBA, 16 bits", 6, 16, false, false, 13, 7 },
        { "RGB, 8 bits", 2, 8, false, false, 13, 7 },
        { "RGB with a transparent colour", 2, 8, true, false, 13, 7 },
        { "grey, 1 bit", 0, 1, false, false, 13, 7 },
        { "grey, 4 bits", 0, 4, false, false, 13, 7 },
        { "grey, 16 bits", 0, 16, false, false, 13, 7 },
        { "grey and alpha", 4, 8, false, false, 13, 7 },
        { "palette, 2 bits, with alpha", 3, 2, true, false, 13, 7 },
        { "palette, 8 bits", 3, 8, false, false, 13, 7 },
        { "RGBA, 8 bits, interlaced", 6, 8, false, true, 13, 7 },
        { "RGBA, 16 bits, interlaced, some passes empty", 6, 16, false, true, 3, 2 },
    };

    [Theory]
    [MemberData(nameof(PngKinds))]
    public void PngDecodesAsSkiaDoes(string kind, int colorType, int depth, bool transparency, bool interlaced, int width, int height)
    {
        byte[] png = ImageFiles.Png(width, height, colorType, depth, transparency, interlaced: interlaced);

        Texture2D managed = Texture2D.DecodeManaged(png);
        Texture2D skia = Texture2D.Decode(png);

        Assert.Equal((width, height), (managed.Width, managed.Height));
        Assert.Equal((skia.Width, skia.Height), (managed.Width, managed.Height));
        ReadOnlySpan<byte> expected = skia.GetRgba(), actual = managed.GetRgba();
        for (int i = 0; i < expected.Length; i++)
        {
            // Skia rounds 16-bit samples where the managed decoder keeps the high byte.
            Assert.True(Math.Abs(expected[i] - actual[i]) <= (depth == 16 ? 1 : 0), kind + ": byte " + i + " is " + actual[i] + ", Skia reads " + expected[i]);
        }
        Assert.Equal(0, EngineLog.Count(LogType.Warning));
    }

    /// <summary>Odd sizes, so the last blocks hang over the picture's edge; colour (chroma halved) and grey; progressive.</summary>
    [Theory]
    [InlineData("baseline", 37, 23, false, 95)]
    [InlineData("baseline", 64, 64, false, 60)]
    [InlineData("baseline", 41, 17, true, 90)]
    [InlineData("progressive", 37, 23, false, 90)]
    public void JpegDecodesAsSkiaDoes(string kind, int width, int height, bool grey, int quality)
    {
        byte[] jpeg = kind == "progressive" ? ImageFiles.ProgressiveJpeg() : ImageFiles.Jpeg(width, height, grey, quality);

        Texture2D managed = Texture2D.DecodeManaged(jpeg);
        Texture2D skia = Texture2D.Decode(jpeg);

        Assert.Equal((width, height), (managed.Width, managed.Height));
        Assert.Equal((skia.Width, skia.Height), (managed.Width, managed.Height));
        ReadOnlySpan<byte> expected = skia.GetRgba(), actual = managed.GetRgba();
        long total = 0;
        int worst = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            int difference = Math.Abs(expected[i] - actual[i]);
            total += difference;
            worst = Math.Max(worst, difference);
        }
        double mean = total / (double)expected.Length;
        Assert.True(mean < 0.5 && worst <= 8, FormattableString.Invariant($"off by {mean:0.00} on average and {worst} at worst"));
        Assert.Equal(0, EngineLog.Count(LogType.Warning));
    }

    /// <summary>
    /// 24 × 16 RGBA at 8 bits: 1,536 bytes of pixels, and a filter and a padding byte for each of the 2h + 7 rows that
    /// seven interlaced passes could have, 1,614 bytes in all; what inflates beyond is refused before it is decoded.
    /// </summary>
    [Theory]
    [InlineData("desktop", 1614, true)]
    [InlineData("desktop", 1615, false)]
    [InlineData("browser", 1614, true)]
    [InlineData("browser", 1615, false)]
    public void ImageDataMayInflateToWhatItsHeaderNeedsAndNoFurther(string decoder, int inflated, bool decodes)
    {
        byte[] png = ImageFiles.PngInflatingTo(24, 16, inflated);

        Texture2D texture = decoder == "browser" ? Texture2D.DecodeManaged(png) : Texture2D.Decode(png);

        Assert.Equal(decodes ? (24, 16) : (Texture2D.PlaceholderSize, Texture2D.PlaceholderSize), (texture.Width, texture.Height));
        Assert.Equal(!decodes, EngineLog.Contains(LogType.Warning, "inflates to more than"));
    }

    /// <summary>Valid files of exactly the cap's pixels and of one more (97 × 257 × 673 = 4096² + 1).</summary>
    [Theory]
    [InlineData("desktop", 4096, 4096, true)]
    [InlineData("desktop", 97 * 257, 673, false)]
    [InlineData("browser", 4096, 4096, true)]
    [InlineData("browser", 97 * 257, 673, false)]
    public void APictureOverTheCapIsRefusedFromItsHeader(string decoder, int width, int height, bool decodes)
    {
        byte[] png = ImageFiles.Grey(width, height);

        Texture2D texture = decoder == "browser" ? Texture2D.DecodeManaged(png) : Texture2D.Decode(png);

        Assert.Equal(decodes ? (width, height) : (Texture2D.PlaceholderSize, Texture2D.PlaceholderSize), (texture.Width, texture.Height));
        Assert.Equal(decodes ? 0 : 1, EngineLog.Count(LogType.Warning));
        Assert.Equal(!decodes, EngineLog.Contains(LogType.Warning, "pixels, not 1 to 16777216"));
    }
}
