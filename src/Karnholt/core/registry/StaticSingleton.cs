using Engine;

namespace Core;

/// <summary>A plain object made on first access and kept for the process (until the engine host resets).</summary>
public abstract class StaticSingleton<T> where T : class, new()
{
    private static T? _instance;

    static StaticSingleton()
    {
        EngineHost.RegisterReset(static () => _instance = null);
    }

    public static T Instance => _instance ??= new T();

    public static bool IsInitialized() => _instance != null;
}
