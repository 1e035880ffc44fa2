using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace Engine.Rendering;

/// <summary>
/// Images for sprite names. A sprite whose name has an image is drawn as that image; any other as a rounded
/// rectangle in a colour of its name. Cleared with the engine.
/// </summary>
public static class SpriteAtlas
{
    private static readonly Dictionary<string, Texture2D> Images = new(StringComparer.Ordinal);

    static SpriteAtlas()
    {
        EngineHost.RegisterReset(Images.Clear);
    }

    public static void Add(string spriteName, Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(spriteName);
        ArgumentNullException.ThrowIfNull(image);
        Images[spriteName] = image;
    }

    internal static bool TryGet(string spriteName, [NotNullWhen(true)] out Texture2D? image) => Images.TryGetValue(spriteName, out image);
}
