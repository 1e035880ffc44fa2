/*
 * Compares the art GameArt exports into a temporary folder with the baked folder, which is located
 * from the path of this source file. Names and manifest must match as text, pictures by their
 * decoded pixels. With the refresh variable set to 1, the first test rewrites the baked folder and
 * compares nothing. The second test registers the baked files through a resource source that reads
 * them from disk, then checks the sprite atlas against GameArt.Names.
 */
using System;
using System.IO;
using System.Linq;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Karnholt.Tests.Shell;

/// <summary>
/// The browser build ships the art baked (src/Karnholt.Web/art): it must be exactly what the code paints, and it
/// must register every sprite from the build's resources as the painted art does. After a wanted change of the art,
/// refresh it with KARNHOLT_REFRESH_PICTURES=1 dotnet test tests/Karnholt.Tests --filter BakedArtTests.
/// </summary>
public sealed class BakedArtTests : KarnholtTest
{
    /// <summary>
    /// The compiler fills in the path of the calling file, so callers pass no argument and must sit
    /// in this file. Four steps up from content/art reach the repository root.
    /// </summary>
    private static string BakedFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "..", "src", "Karnholt.Web", "art"));

    [Fact]
    public void TheBakedArtIsWhatTheCodePaints()
    {
        // A new GUID gives each run its own folder, so runs side by side do not mix their files.
        string painted = Path.Combine(Path.GetTempPath(), "karnholt-baked-art", Guid.NewGuid().ToString("N"));
        try
        {
            GameArt.Export(painted);
            if (Environment.GetEnvironmentVariable(ReferencePicture.RefreshVariable) == "1")
            {
                Directory.CreateDirectory(BakedFolder());
                // Old files go first: a picture the code no longer paints would otherwise stay and
                // break the comparison of names.
                foreach (string stale in Directory.GetFiles(BakedFolder()))
                {
                    File.Delete(stale);
                }
                foreach (string file in Directory.GetFiles(painted))
                {
                    File.Copy(file, Path.Combine(BakedFolder(), Path.GetFileName(file)));
                }
                return;
            }
            // The order of Directory.GetFiles is not guaranteed, so both lists are sorted before
            // they are compared.
            string[] paintedNames = Directory.GetFiles(painted).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
            string[] bakedNames = Directory.GetFiles(BakedFolder()).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
            Assert.Equal(paintedNames, bakedNames);
            Assert.Equal(File.ReadAllText(Path.Combine(painted, "manifest.txt")), File.ReadAllText(Path.Combine(BakedFolder(), "manifest.txt")));
            // Decoded pixels are compared, not file bytes, so a PNG that is only compressed
            // differently still matches.
            foreach (string name in paintedNames.Where(n => n.EndsWith(".png", StringComparison.Ordinal)))
            {
                Texture2D expected = Texture2D.Decode(File.ReadAllBytes(Path.Combine(painted, name)));
                Texture2D baked = Texture2D.Decode(File.ReadAllBytes(Path.Combine(BakedFolder(), name)));
                Assert.True(expected.GetRgba().SequenceEqual(baked.GetRgba()), name + " differs from what the code paints");
            }
        }
        finally
        {
            Directory.Delete(painted, true);
        }
    }

    [Fact]
    public void TheBakedArtRegistersEverySpriteFromTheBuildsResources()
    {
        Resources.Source = new FolderSource(Path.GetDirectoryName(BakedFolder())!);
        try
        {
            BakedArt.Register();
        }
        finally
        {
            Resources.Source = null;
        }
        foreach (string name in GameArt.Names)
        {
            Assert.True(SpriteAtlas.Contains(name), name + " has no baked art");
        }
        // The bare engine starts with an empty atlas, so the count holds only what BakedArt
        // registered and shows no sprite beyond the names.
        Assert.Equal(GameArt.Names.Count(), SpriteAtlas.Count);
    }

    /// <summary>The build's resources as the web project embeds them: "Art/..." is the art folder.</summary>
    private sealed class FolderSource(string root) : IResourceSource
    {
        public byte[]? Read(string path, long maxBytes)
        {
            // The slice keeps the slash, so "Art/manifest.txt" becomes "art/manifest.txt", which
            // matters where file names are case-sensitive.
            string file = Path.Combine(root, path.StartsWith("Art/", StringComparison.Ordinal) ? "art" + path[3..] : path);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
    }
}
