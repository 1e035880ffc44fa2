/*
 * Checks that Texture2D.Decode turns encoded image bytes into pixels, and that bytes it can't
 * decode give a placeholder instead of an exception. Skia encodes the inputs in memory, so no
 * image files are needed. Solid also serves other test classes that need a one-colour texture.
 */
using System;
using SkiaSharp;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class TextureTests : EngineTest
{
    /// <summary>A texture of one colour, decoded from a PNG that Skia wrote.</summary>
    public static Texture2D Solid(int width, int height, SKColor color) => Texture2D.Decode(Encode(width, height, color, SKEncodedImageFormat.Png));

    private static byte[] Encode(int width, int height, SKColor color, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using SKData data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    [Fact]
    public void PngBytesDecodeToTheirPixelsCountedFromTheBottomLeft()
    {
        using var bitmap = new SKBitmap(3, 2);
        bitmap.Erase(SKColors.White);
        // Skia counts rows from the top and GetPixel from the bottom, so in this bitmap of two
        // rows Skia's y = 1 is the texture's y = 0.
        bitmap.SetPixel(0, 1, new SKColor(255, 0, 0)); // bottom row, left
        bitmap.SetPixel(2, 0, new SKColor(0, 0, 255, 128)); // top row, right
        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);

        Texture2D texture = Texture2D.Decode(png.ToArray(), "icon");

        Assert.Equal((3, 2, "icon"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(new Color(1f, 0f, 0f), texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), texture.GetPixel(2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(3, 0));
    }

    [Fact]
    public void JpegBytesDecodeToTheirSize()
    {
        Texture2D texture = Texture2D.Decode(Encode(64, 48, new SKColor(30, 120, 220), SKEncodedImageFormat.Jpeg));

        Assert.Equal((64, 48), (texture.Width, texture.Height));
        Color c = texture.GetPixel(32, 24);
        // JPEG is lossy, so the colour is compared with a tolerance of 0.05, about 13 steps of
        // 255.
        Assert.True(Math.Abs(c.B - (220 / 255f)) < 0.05f, "blue " + c.B);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("webp")]
    [InlineData("cut png")]
    public void BytesThatAreNoPngOrJpegGiveTheEightByEightPlaceholder(string kind)
    {
        byte[] png = Encode(20, 20, SKColors.Green, SKEncodedImageFormat.Png);
        // The WebP is a valid image in an unsupported format; the cut PNG still has its signature
        // but lacks its end, so recognising the format is not enough to accept it.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "text" => "<html>not found</html>"u8.ToArray(),
            "webp" => Encode(20, 20, SKColors.Green, SKEncodedImageFormat.Webp),
            _ => png[..(png.Length / 2)],
        };

        Texture2D texture = Texture2D.Decode(bytes);

        Assert.Equal((Texture2D.PlaceholderSize, Texture2D.PlaceholderSize), (texture.Width, texture.Height));
    }
}
