/*
 * Captures the screen for the rendering tests and compares colours. Take decodes the PNG from
 * ScreenCapture, and the Shot keeps its own pixels, so shots from before and after a change can be
 * compared. Near, and the checks built on it, compare red, green and blue with a small allowance
 * and ignore alpha, while SamePixels is exact.
 */
using System;
using System.Numerics;
using Engine.Rendering;
using SkiaSharp;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>A capture decoded back from its PNG, read in screen pixels (from the bottom-left, as touches are).</summary>
internal sealed class Shot
{
    /// <summary>
    /// The largest difference allowed in each channel, of 255: 100 and 103 are near, 100 and 104
    /// are not.
    /// </summary>
    private const int Tolerance = 3;

    private readonly SKColor[] _pixels;

    private Shot(SKBitmap bitmap)
    {
        Width = bitmap.Width;
        Height = bitmap.Height;
        // Pixels returns an array of its own, so Take may dispose the bitmap afterwards.
        _pixels = bitmap.Pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static Shot Take()
    {
        byte[] png = ScreenCapture.CapturePng();
        using SKBitmap? bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        return new Shot(bitmap);
    }

    /// <summary>
    /// Rows are stored from the top, so y is turned over: in a shot 10 wide and 100 high, (2, 0) is
    /// index 99 * 10 + 2 = 992. Fractions are cut off, and the point must lie within the shot.
    /// </summary>
    public SKColor At(Vector2 screen) => _pixels[((Height - 1 - (int)screen.Y) * Width) + (int)screen.X];

    public SKColor At(float x, float y) => At(new Vector2(x, y));

    /// <summary>
    /// Expects components from 0 to 1, so 0.2 becomes 51; alpha is dropped and the result is
    /// opaque.
    /// </summary>
    public static SKColor Expected(Color c) =>
        new((byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f));

    /// <summary><paramref name="over"/> drawn with alpha <paramref name="alpha"/> on <paramref name="under"/>.</summary>
    public static SKColor Blend(SKColor over, SKColor under, float alpha) => new(
        (byte)MathF.Round((over.Red * alpha) + (under.Red * (1f - alpha))),
        (byte)MathF.Round((over.Green * alpha) + (under.Green * (1f - alpha))),
        (byte)MathF.Round((over.Blue * alpha) + (under.Blue * (1f - alpha))));

    public static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) <= Tolerance && Math.Abs(a.Green - b.Green) <= Tolerance && Math.Abs(a.Blue - b.Blue) <= Tolerance;

    public static void AssertNear(SKColor expected, SKColor actual, string where)
    {
        Assert.True(Near(expected, actual), $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>Pixels inside the screen rectangle (x, y from the bottom-left) that differ from <paramref name="background"/>.</summary>
    public int CountDifferent(int x0, int y0, int x1, int y1, SKColor background)
    {
        int count = 0;
        // The rectangle is clipped to the screen and its upper bounds are exclusive, so one that
        // lies wholly outside, or is empty, counts 0.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (!Near(At(x, y), background))
                {
                    count++;
                }
            }
        }
        return count;
    }

    public bool SamePixels(Shot other)
    {
        // Sizes come first because shots of 2 by 8 and 4 by 4 have equally many pixels and could
        // otherwise match as flat arrays.
        if (other.Width != Width || other.Height != Height)
        {
            return false;
        }
        return _pixels.AsSpan().SequenceEqual(other._pixels);
    }
}
