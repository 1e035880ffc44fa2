using Engine;

namespace Core;

/// <summary>The scene search behind the behaviour singletons.</summary>
internal static class SingletonLookup
{
    /// <summary>
    /// The cached behaviour, or when it is missing or destroyed the first one in the loaded scenes; none is logged
    /// with <paramref name="notFoundMessage"/>, unless that is null.
    /// </summary>
    public static T? Find<T>(ref T? cache, string? notFoundMessage) where T : Behaviour
    {
        if (cache == null || cache.IsDestroyed)
        {
            cache = EngineObject.FindFirst<T>();
            if (cache == null && notFoundMessage != null)
            {
                Debug.LogError(notFoundMessage + typeof(T).FullName);
            }
        }
        return cache;
    }
}
