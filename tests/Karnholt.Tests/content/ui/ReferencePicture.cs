using System;
using System.IO;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using SkiaSharp;
using Xunit;

namespace Karnholt.Tests.Shell;

/// <summary>
/// Compares a capture with a picture kept in tests/Karnholt.Tests/pictures (copied beside the test assembly). A pixel
/// differs when a channel is off by more than <see cref="ChannelTolerance"/>; a picture drifts when more than
/// <see cref="DriftTolerance"/> of its pixels differ. With KARNHOLT_REFRESH_PICTURES=1 the captures replace the kept
/// pictures in the source folder instead.
/// </summary>
internal static class ReferencePicture
{
    public const string RefreshVariable = "KARNHOLT_REFRESH_PICTURES";
    public const int ChannelTolerance = 24;
    public const double DriftTolerance = 0.003;

    private static string SourceFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "pictures"));

    public static void AssertMatches(string name)
    {
        byte[] png = ScreenCapture.CapturePng();
        if (Environment.GetEnvironmentVariable(RefreshVariable) == "1")
        {
            File.WriteAllBytes(Path.Combine(SourceFolder(), name + ".png"), png);
            return;
        }
        string kept = Path.Combine(AppContext.BaseDirectory, "pictures", name + ".png");
        Assert.True(File.Exists(kept), $"no kept picture {kept}; make it with {RefreshVariable}=1 dotnet test tests/Karnholt.Tests --filter ReferencePictureTests");
        using SKBitmap expected = SKBitmap.Decode(kept);
        using SKBitmap actual = SKBitmap.Decode(png);
        double drift = Drift(expected, actual);
        if (drift > DriftTolerance)
        {
            string written = Path.Combine(Path.GetTempPath(), "karnholt-pictures", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(written)!);
            File.WriteAllBytes(written, png);
            Assert.Fail($"{name}: {drift:P2} of the pixels differ from the kept picture (at most {DriftTolerance:P2}); this capture is {written}");
        }
    }

    /// <summary>The share of pixels that differ; 1 when the sizes differ.</summary>
    public static double Drift(SKBitmap expected, SKBitmap actual)
    {
        if (expected.Width != actual.Width || expected.Height != actual.Height)
        {
            return 1d;
        }
        SKColor[] a = expected.Pixels, b = actual.Pixels;
        int differing = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (Math.Abs(a[i].Red - b[i].Red) > ChannelTolerance || Math.Abs(a[i].Green - b[i].Green) > ChannelTolerance
                || Math.Abs(a[i].Blue - b[i].Blue) > ChannelTolerance)
            {
                differing++;
            }
        }
        return differing / (double)a.Length;
    }
}
