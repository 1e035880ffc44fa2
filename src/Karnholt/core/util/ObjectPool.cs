using System.Collections.Generic;

namespace Core;

/// <summary>A plain pool of reusable objects; it never discards one.</summary>
public sealed class ObjectPool<T> where T : new()
{
    private readonly List<T> _pool = new();

    /// <summary>The last free object, or a new one when none is free.</summary>
    public T GetObject()
    {
        int last = _pool.Count - 1;
        if (last < 0)
        {
            return new T();
        }
        T obj = _pool[last];
        _pool.RemoveAt(last);
        return obj;
    }

    public void ReleaseObject(T obj) => _pool.Add(obj);
}
