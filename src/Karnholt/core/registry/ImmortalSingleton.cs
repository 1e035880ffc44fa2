using Engine;

namespace Core;

/// <summary>A persistent behaviour of which the process holds one; found in the loaded scenes on first access.</summary>
public abstract class ImmortalSingleton<T> : ImmortalBehaviour where T : ImmortalSingleton<T>
{
    private static T? _instance;

    static ImmortalSingleton()
    {
        EngineHost.RegisterReset(static () => _instance = null);
    }

    /// <summary>The object, or null (with an error logged) when there is none; the next access searches again.</summary>
    public static T? Instance => SingletonLookup.Find(ref _instance, "Cannot find ImmortalBehaviour on scene: ");

    /// <summary>The object, or null without a word: for callers to whom a run without one is normal.</summary>
    public static T? FindInstance() => SingletonLookup.Find(ref _instance, null);

    /// <summary>Marks the object persistent whatever its place in the hierarchy.</summary>
    public void Init() => EngineObject.MarkPersistent(GameObject);
}
