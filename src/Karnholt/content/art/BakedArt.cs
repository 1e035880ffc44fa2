/*
 * Fills the sprite atlas from a text manifest and PNG files instead of painting, and is the branch
 * GameContent takes in the browser. Register reads the manifest line by line, TryParse checks and
 * splits each line, and the image it names is loaded once and shared by the sprites on it. A bad
 * line or image is logged and skipped, so the other sprites still register. The line format must
 * stay in step with GameArt.Export, which writes it.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Rendering;

namespace Karnholt;

/// <summary>
/// The client's art as the browser build ships it: the images <see cref="GameArt"/> paints, baked to PNG files under
/// "Art/" with a manifest of which sprite is which image, slicing and density. Read through the engine's resources.
/// </summary>
internal static class BakedArt
{
    public const string Folder = "Art";
    public const string ManifestName = "manifest";

    public static void Register()
    {
        string? manifest = Resources.LoadText(Folder + "/" + ManifestName);
        if (manifest == null)
        {
            Core.Debug.LogError("No baked art: " + Folder + "/" + ManifestName + " is missing from the build");
            return;
        }
        // Several sprites may share an image: "fog", "fog_pressed" and "fog_disabled" all name
        // "fog", which is decoded once. A failed load is kept as null too, so the file isn't
        // requested again.
        var images = new Dictionary<string, Texture2D?>(StringComparer.Ordinal);
        foreach (string line in manifest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryParse(line, out string name, out string image, out SpriteBorder border, out float density))
            {
                Core.Debug.LogError("Baked art manifest: a line it cannot read: " + line);
                continue;
            }
            if (!images.TryGetValue(image, out Texture2D? texture))
            {
                byte[]? png = Resources.LoadBytes(Folder + "/" + image + ".png");
                texture = png == null ? null : Texture2D.Decode(png, image);
                images[image] = texture;
            }
            // A texture of exactly the placeholder's size counts as a failed decode, so no real
            // image may be baked at that size.
            if (texture == null || texture.Width == Texture2D.PlaceholderSize && texture.Height == Texture2D.PlaceholderSize)
            {
                Core.Debug.LogError("Baked art: the image " + image + " is missing or unreadable");
                continue;
            }
            SpriteAtlas.Add(name, texture, border, density);
        }
    }

    /// <summary>"name, image, left,top,right,bottom, texels per unit", separated by tabs.</summary>
    private static bool TryParse(string line, out string name, out string image, out SpriteBorder border, out float density)
    {
        name = image = string.Empty;
        border = SpriteBorder.None;
        density = 1f;
        // The carriage return is trimmed so that a manifest with Windows line ends still parses
        // its last field.
        string[] fields = line.TrimEnd('\r').Split('\t');
        if (fields.Length != 4)
        {
            return false;
        }
        string[] edges = fields[2].Split(',');
        // Written as !(density > 0f) so that NaN, which parses as a float, is refused along with
        // zero and negatives.
        if (edges.Length != 4 || !float.TryParse(fields[3], NumberStyles.Float, CultureInfo.InvariantCulture, out density) || !(density > 0f))
        {
            return false;
        }
        Span<int> e = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            // NumberStyles.None takes digits only, so "-1" or " 7" rejects the line.
            if (!int.TryParse(edges[i], NumberStyles.None, CultureInfo.InvariantCulture, out e[i]))
            {
                return false;
            }
        }
        name = fields[0];
        image = fields[1];
        border = new SpriteBorder(e[0], e[1], e[2], e[3]);
        return name.Length > 0 && image.Length > 0 && !image.Contains('/') && !image.Contains("..", StringComparison.Ordinal);
    }
}
