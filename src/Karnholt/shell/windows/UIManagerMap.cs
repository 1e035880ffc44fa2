using System;
using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Which template ("UI/" + name) makes each window class. The game's composition adds the rows after every engine
/// reset; a window joins the map when its class exists.
/// </summary>
public static class UIManagerMap
{
    private static readonly Dictionary<Type, string> Prefabs = new();

    public const string TemplateFolder = "UI/";

    static UIManagerMap()
    {
        EngineHost.RegisterReset(Prefabs.Clear);
    }

    /// <summary>The template name of a window class, or "" after the error.</summary>
    public static string GetPrefab(Type windowType)
    {
        if (Prefabs.TryGetValue(windowType, out string? name))
        {
            return name;
        }
        Debug.LogError("Window type undefined: " + windowType.FullName);
        return string.Empty;
    }

    /// <summary>Maps a window class to its template's name.</summary>
    public static void Add(Type windowType, string prefabName) => Prefabs[windowType] = prefabName;
}
