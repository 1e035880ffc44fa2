using System;
using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>Which template ("UI/" + name) makes each window class. A window joins the map when its class exists.</summary>
public static class UIManagerMap
{
    private static readonly Dictionary<Type, string> Prefabs = new();

    private static readonly Dictionary<Type, string> Rows = new()
    {
        [typeof(ConnectingWindow)] = "connecting_window",
        [typeof(InGameNotificationWindow)] = "in_game_notification_window",
        [typeof(LoadingWindow)] = "loading_window",
        [typeof(UpdateWindow)] = "update_window",
        [typeof(ServerUpdateWindow)] = "server_update_window",
        [typeof(InGameActionWindow)] = "in_game_action_window",
        [typeof(YesNoWindow)] = "yesno_window",
        [typeof(SceneLoadingWindow)] = "scene_loading_window",
    };

    public const string TemplateFolder = "UI/";

    static UIManagerMap()
    {
        Restore();
        EngineHost.RegisterReset(Restore);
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

    /// <summary>Maps one more class; for windows that live outside the client's own table (tests, tools).</summary>
    internal static void Add(Type windowType, string prefabName) => Prefabs[windowType] = prefabName;

    private static void Restore()
    {
        Prefabs.Clear();
        foreach (KeyValuePair<Type, string> row in Rows)
        {
            Prefabs.Add(row.Key, row.Value);
        }
    }
}
