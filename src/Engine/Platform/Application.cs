using System.Collections.Generic;

namespace Engine;

/// <summary>The running application as the platform sees it.</summary>
public static class Application
{
    private static readonly List<string> Opened = new();

    /// <summary>The folder the application may write: preferences, downloads, logs.</summary>
    public static string PersistentDataPath { get; internal set; } = string.Empty;

    public static bool RunInBackground { get; set; }

    public static SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    public static string Version { get; set; } = "1.6.1";

    public static string Identifier { get; set; } = "com.karnholt.client";

    public static bool IsPaused { get; private set; }

    public static bool QuitRequested { get; private set; }

    /// <summary>URLs the application asked the platform to open, oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls => Opened;

    public static void OpenUrl(string url) => Opened.Add(url);

    public static void Quit() => QuitRequested = true;

    /// <summary>The platform pauses or resumes the application; every listening behaviour hears it at once.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        SceneGraph.RaiseApplicationPause(paused);
    }

    internal static void Reset(string persistentDataPath)
    {
        PersistentDataPath = persistentDataPath;
        RunInBackground = false;
        SystemLanguage = SystemLanguage.English;
        Version = "1.6.1";
        Identifier = "com.karnholt.client";
        IsPaused = false;
        QuitRequested = false;
        Opened.Clear();
    }
}
