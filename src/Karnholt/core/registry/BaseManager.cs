using Engine;

namespace Core;

/// <summary>Base of every manager; <see cref="Instance"/> finds the registered one and caches it.</summary>
public abstract class BaseManager<T> where T : BaseManager<T>
{
    private static T? _instance;

    static BaseManager()
    {
        EngineHost.RegisterReset(static () => _instance = null);
    }

    /// <summary>The registered manager; null (with an error logged) while it is not registered, asked again next time.</summary>
    public static T? Instance => _instance ??= GlobalContext.Instance.Get<T>();

    /// <summary>Whether the cache is filled; does not consult the registry.</summary>
    public static bool IsInitialized() => _instance != null;
}
