using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// Images for sprite names, whole or sliced. A sprite whose name has an image is drawn as that image; any other as a
/// rounded rectangle in a colour of its name, and its name is logged once as "Sprite without art: NAME" so missing
/// art shows up as work. Cleared with the engine.
/// </summary>
public static class SpriteAtlas
{
    private static readonly Dictionary<string, Entry> Images = new(StringComparer.Ordinal);
    private static readonly SortedSet<string> Missing = new(StringComparer.Ordinal);

    static SpriteAtlas()
    {
        EngineHost.RegisterReset(() =>
        {
            Images.Clear();
            Missing.Clear();
            ShowsNames = false;
        });
    }

    /// <summary>Writes each placeholder's sprite name in its corner, a debug view of which art is missing.</summary>
    public static bool ShowsNames { get; set; }

    /// <summary>The names drawn so far that have no image, in order.</summary>
    public static IReadOnlyCollection<string> MissingNames => Missing;

    public static int Count => Images.Count;

    public static void Add(string spriteName, Texture2D image) => Add(spriteName, image, SpriteBorder.None);

    /// <summary>
    /// Adds an image drawn at <paramref name="texelsPerUnit"/> texels per UI unit; a border makes it sliced. A higher
    /// density keeps the art sharp on large screens without making its borders wider.
    /// </summary>
    public static void Add(string spriteName, Texture2D image, SpriteBorder border, float texelsPerUnit = 1f)
    {
        ArgumentNullException.ThrowIfNull(spriteName);
        ArgumentNullException.ThrowIfNull(image);
        if (!(texelsPerUnit > 0f) || float.IsInfinity(texelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(texelsPerUnit), texelsPerUnit, "must be positive");
        }
        if (border.Left < 0 || border.Top < 0 || border.Right < 0 || border.Bottom < 0
            || border.Left + border.Right >= image.Width || border.Top + border.Bottom >= image.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(border), border, "must leave a middle inside the " + image.Width + " x " + image.Height + " image");
        }
        Images[spriteName] = new Entry(image, border, texelsPerUnit);
        Missing.Remove(spriteName);
    }

    public static bool Contains(string spriteName) => Images.ContainsKey(spriteName);

    /// <summary>The image drawn for <paramref name="spriteName"/>; null when it has none.</summary>
    public static Texture2D? ImageOf(string spriteName) => Images.TryGetValue(spriteName, out Entry entry) ? entry.Image : null;

    internal static bool TryGet(string spriteName, out Entry entry) => Images.TryGetValue(spriteName, out entry);

    /// <summary>Records a name drawn without art; the first time it is logged.</summary>
    internal static void NoteMissing(string spriteName)
    {
        if (Missing.Add(spriteName))
        {
            EngineLog.Log("Sprite without art: " + (spriteName.Length == 0 ? "(no name)" : spriteName));
        }
    }

    internal readonly record struct Entry(Texture2D Image, SpriteBorder Border, float TexelsPerUnit);
}
