using System;
using System.Buffers;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// The handlers of a click, each at most once, in the order added. A click runs the handlers that were in the
/// list when it began, so a handler may clear or change the list during its own click; the change counts from
/// the next click. A handler that throws is logged and the others still run.
/// </summary>
public sealed class ClickList
{
    private readonly List<Action> _handlers = new();

    public int Count => _handlers.Count;

    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.Contains(handler))
        {
            _handlers.Add(handler);
        }
    }

    public bool Remove(Action handler) => _handlers.Remove(handler);

    public bool Contains(Action handler) => _handlers.Contains(handler);

    public void Clear() => _handlers.Clear();

    /// <summary>Makes <paramref name="handler"/> the only handler.</summary>
    public void Set(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Clear();
        _handlers.Add(handler);
    }

    internal void Invoke()
    {
        int count = _handlers.Count;
        if (count == 0)
        {
            return;
        }
        // A rented snapshot: nothing allocated once the pool has an array, and safe when a handler clicks again.
        Action[] snapshot = ArrayPool<Action>.Shared.Rent(count);
        _handlers.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i]();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Action>.Shared.Return(snapshot);
        }
    }
}
