using Engine;

namespace Core;

/// <summary>A behaviour of which each scene holds one; found in the loaded scenes on first access.</summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static T? _instance;

    static SceneSingleton()
    {
        EngineHost.RegisterReset(static () => _instance = null);
    }

    /// <summary>The scene's object, or null (with an error logged) when there is none; the next access searches again.</summary>
    public static T? Instance => SingletonLookup.Find(ref _instance, "Cannot find SceneSingleton on scene: ");

    /// <summary>The scene's object, or null without a word: for callers to whom a scene without one is normal.</summary>
    public static T? FindInstance() => SingletonLookup.Find(ref _instance, null);

    public static bool IsInstantiated() => EngineObject.IsAlive(_instance);

    /// <summary>Forgets the cached object, so the next access finds the next scene's one.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
