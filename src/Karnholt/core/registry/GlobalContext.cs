using System;
using System.Collections.Generic;

namespace Core;

/// <summary>The registry of managers by class. Managers are added once at start-up, in a fixed order.</summary>
public sealed class GlobalContext : StaticSingleton<GlobalContext>
{
    private readonly Dictionary<Type, object> _managers = new();

    /// <summary>
    /// Constructs a <typeparamref name="T"/> and registers it. The constructor runs before the registration,
    /// so it may use managers added earlier but never a later one.
    /// </summary>
    public void Add<T>() where T : class, new()
    {
        // Refused before constructing: a second constructor's side effects (a tick handler, a log listener) would stay behind.
        RefuseSecond(typeof(T));
        var manager = new T();
        _managers.Add(typeof(T), manager);
    }

    /// <summary>Registers an object that exists already: a static singleton that is also a manager stays one object.</summary>
    public void Add<T>(T manager) where T : class
    {
        ArgumentNullException.ThrowIfNull(manager);
        RefuseSecond(typeof(T));
        _managers.Add(typeof(T), manager);
    }

    /// <summary>The registered <typeparamref name="T"/>, or null after logging an error.</summary>
    public T? Get<T>() where T : class
    {
        if (_managers.TryGetValue(typeof(T), out object? manager))
        {
            return (T)manager;
        }
        Debug.LogError("Manager not found: " + typeof(T).FullName);
        return null;
    }

    private void RefuseSecond(Type type)
    {
        if (_managers.ContainsKey(type))
        {
            throw new InvalidOperationException("Manager already registered: " + type.FullName);
        }
    }
}
