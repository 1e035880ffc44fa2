using System;
using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>
/// A player's typed properties, boxed under their bit-flag codes. Change handlers run only for values that come
/// from a property map, before the value is stored, so they can tell the old value from the new one.
/// </summary>
public sealed class PropertiesStorage
{
    private readonly Dictionary<int, object?> _properties = new();
    /// <summary>Each handler answers whether its value may be stored.</summary>
    private Dictionary<int, Func<object?, object?, bool>>? _changePropertyHandles;

    /// <summary>The stored value; the type's default when none is stored or the stored one is of another type (logged).</summary>
    public T? GetProperty<T>(int code)
    {
        if (!_properties.TryGetValue(code, out object? value) || value == null)
        {
            return default;
        }
        if (value is T typed)
        {
            return typed;
        }
        Debug.LogException(new InvalidCastException("Property " + code + " holds " + value.GetType().Name + ", not " + typeof(T).Name));
        return default;
    }

    /// <summary>Stores the value; no change handler runs.</summary>
    public void SetProperty<T>(int code, T value) => _properties[code] = value;

    public bool IsInited(int code) => _properties.ContainsKey(code);

    /// <summary>The handler gets (old value, new value); a later registration for the code replaces it.</summary>
    public void SetChangePropertyHandler(int code, Action<object?, object?> handler) =>
        SetHandler(code, (oldValue, newValue) =>
        {
            handler(oldValue, newValue);
            return true;
        });

    /// <summary>
    /// A handler for a code whose values are exactly <typeparamref name="T"/>: a null or otherwise typed value from a
    /// map is logged and skipped (neither handled nor stored), so it cannot stop the rest of the map.
    /// </summary>
    public void SetChangePropertyHandler<T>(int code, Action<T, T> handler) =>
        SetHandler(code, (oldValue, newValue) =>
        {
            if (newValue is not T typedNew)
            {
                Debug.LogError("Property " + code + ": " + (newValue?.GetType().Name ?? "null") + " is not " + typeof(T).Name + ", the value is skipped");
                return false;
            }
            handler(oldValue is T typedOld ? typedOld : typedNew, typedNew);
            return true;
        });

    private void SetHandler(int code, Func<object?, object?, bool> handler)
    {
        _changePropertyHandles ??= new Dictionary<int, Func<object?, object?, bool>>();
        _changePropertyHandles[code] = handler;
    }

    /// <summary>
    /// Stores every value of the map in its order, each after its code's handler ran; a value seen for the first
    /// time is handed over as both old and new, and a value its handler refuses is not stored.
    /// </summary>
    public void UpdateProperties(IEnumerable<KeyValuePair<int, object?>> properties)
    {
        foreach (KeyValuePair<int, object?> property in properties)
        {
            if (_changePropertyHandles != null
                && _changePropertyHandles.TryGetValue(property.Key, out Func<object?, object?, bool>? handler)
                && !handler(_properties.TryGetValue(property.Key, out object? old) ? old : property.Value, property.Value))
            {
                continue;
            }
            _properties[property.Key] = property.Value;
        }
    }
}
