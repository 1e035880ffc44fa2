using System;
using System.Collections.Generic;
using System.IO;
using Engine.Hosts;

namespace Engine;

/// <summary>
/// The one engine of this process. <see cref="Reset"/> returns every part of it, and every piece of client
/// state registered with <see cref="RegisterReset"/>, to a first start.
/// </summary>
public static class EngineHost
{
    private static readonly List<Action> ResetHooks = new();
    private static string? _ownedDataFolder;

    static EngineHost()
    {
        // The last reset of a run (a test's clean-up) makes a temporary folder that no later reset deletes.
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => DeleteOwnedDataFolder();
    }

    /// <summary>Registers static state to clear at every reset; registrations outlive resets.</summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (ResetHooks)
        {
            if (!ResetHooks.Contains(reset))
            {
                ResetHooks.Add(reset);
            }
        }
    }

    /// <summary>
    /// Forgets every object, scene, template, routine, queued message, SDK answer and web request, returns the
    /// Android host, the social and ads SDKs, the web page and the analytics to their simulations, and resets time,
    /// clock (a manual one that follows frames), random seed, input, screen, device and application. The data folder
    /// is <paramref name="persistentDataPath"/>, or a fresh temporary folder that the next reset deletes.
    /// </summary>
    public static void Reset(string? persistentDataPath = null)
    {
        SceneGraph.Reset();
        RoutineScheduler.Reset();
        EngineLoop.Reset();
        EngineSystems.Reset();
        Scenes.Reset();
        Resources.Reset();
        ObjectPools.Reset();
        HostMessages.Reset();
        WebRequest.ResetAll();
        AndroidHost.Reset();
        SocialSdk.Reset();
        WebPage.Reset();
        AdsSdk.Reset();
        Analytics.Reset();
        HostCallbacks.Reset();
        EngineLog.Reset();

        Clock.UseManual();
        Time.Reset();
        EngineRandom.Reset();
        Input.Reset();
        InputDriver.Reset();
        Screen.Reset();
        SystemInfo.Reset();

        DeleteOwnedDataFolder();
        if (string.IsNullOrEmpty(persistentDataPath))
        {
            _ownedDataFolder = Path.Combine(Path.GetTempPath(), "karnholt-engine", Guid.NewGuid().ToString("N"));
            persistentDataPath = _ownedDataFolder;
        }
        Directory.CreateDirectory(persistentDataPath);
        Application.Reset(Path.GetFullPath(persistentDataPath));
        Preferences.Reload();

        Action[] hooks;
        lock (ResetHooks)
        {
            hooks = ResetHooks.ToArray();
        }
        foreach (Action hook in hooks)
        {
            hook();
        }
    }

    /// <summary>Loads the first scene of the build, as the engine does at launch.</summary>
    public static void Start(string firstScene) => Scenes.LoadImmediate(firstScene);

    private static void DeleteOwnedDataFolder()
    {
        if (_ownedDataFolder == null)
        {
            return;
        }
        try
        {
            Directory.Delete(_ownedDataFolder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
        _ownedDataFolder = null;
    }
}
