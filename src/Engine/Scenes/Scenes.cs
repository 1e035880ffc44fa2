using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Scenes are registered builders. A switch destroys every object that is not persistent, then builds the
/// new scene; the new objects' <c>Awake</c>s run inside the activation, after the whole scene exists.
/// </summary>
public static class Scenes
{
    public const string PersistentSceneName = "PersistentObjects";

    /// <summary>How far an asynchronous load gets each frame before it holds at 0.9.</summary>
    public const float ProgressPerFrame = 0.3f;

    private const float HeldProgress = 0.9f;

    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static readonly List<SceneLoadOperation> AsyncLoads = new();
    private static string? _pendingLoad;

    public static string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Scene switches since the last reset; work that outlives its scene tells by it whether the scene is still the one it began in.</summary>
    public static int SwitchCount { get; private set; }

    /// <summary>Raised after a scene has been activated (its objects built and awake).</summary>
    public static event Action<string>? Activated;

    /// <summary>Raised with the active scene's name just before a switch destroys its objects: its last look.</summary>
    public static event Action<string>? Leaving;

    public static IReadOnlyCollection<string> RegisteredNames => Builders.Keys;

    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>
    /// Switches to the scene at the end of the current frame. The switch drops every asynchronous load still under
    /// way, held ones included: they end with an error and never activate.
    /// </summary>
    public static void Load(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            EngineLog.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return;
        }
        _pendingLoad = name;
    }

    public static SceneLoadOperation LoadAsync(string name)
    {
        var operation = new SceneLoadOperation(name);
        if (!Builders.ContainsKey(name))
        {
            operation.Error = "Scene '" + name + "' couldn't be loaded because it has not been registered";
            operation.IsDone = true;
            EngineLog.Error(operation.Error);
            return operation;
        }
        AsyncLoads.Add(operation);
        return operation;
    }

    /// <summary>Switches now, dropping the asynchronous loads as <see cref="Load"/> does; for the host's first scene and for tests, never from inside a callback.</summary>
    public static void LoadImmediate(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            EngineLog.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return;
        }
        DropAsyncLoads(name);
        Switch(name);
    }

    /// <summary>The end-of-frame scene work: a pending switch, then the asynchronous loads.</summary>
    internal static void ProcessPending()
    {
        if (_pendingLoad != null)
        {
            string name = _pendingLoad;
            _pendingLoad = null;
            DropAsyncLoads(name);
            Switch(name);
        }
        if (AsyncLoads.Count == 0)
        {
            return;
        }
        // Loads finish in the order they started; only the first may activate.
        for (int i = 0; i < AsyncLoads.Count; i++)
        {
            SceneLoadOperation op = AsyncLoads[i];
            if (op.Progress < HeldProgress)
            {
                op.Progress = MathF.Min(HeldProgress, op.Progress + ProgressPerFrame);
            }
            else if (i == 0 && op.AllowSceneActivation)
            {
                AsyncLoads.RemoveAt(0);
                Switch(op.SceneName);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
    }

    internal static void Reset()
    {
        Builders.Clear();
        AsyncLoads.Clear();
        _pendingLoad = null;
        ActiveSceneName = string.Empty;
        SwitchCount = 0;
        Activated = null;
        Leaving = null;
    }

    /// <summary>A switch asked for by name wins over every load under way: none of them may activate after it.</summary>
    private static void DropAsyncLoads(string switchedTo)
    {
        for (int i = 0; i < AsyncLoads.Count; i++)
        {
            SceneLoadOperation op = AsyncLoads[i];
            op.Error = "The load of scene '" + op.SceneName + "' was dropped: scene '" + switchedTo + "' was loaded first";
            op.IsDone = true;
        }
        AsyncLoads.Clear();
    }

    private static void Switch(string name)
    {
        SwitchCount++;
        if (ActiveSceneName.Length > 0)
        {
            Leaving?.Invoke(ActiveSceneName);
        }
        SceneGraph.DestroySceneObjects();
        ObjectPools.ForgetDestroyed();
        ActiveSceneName = name;
        SceneGraph.BeginBatch();
        try
        {
            Builders[name]();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        finally
        {
            SceneGraph.EndBatch();
        }
        Activated?.Invoke(name);
    }
}
