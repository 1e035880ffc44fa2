using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// The behaviours listening to one callback, in the order they were enabled. The loop walks a snapshot
/// array that is rebuilt only after a change, so a frame with no objects coming or going allocates nothing.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Behaviour> _items = new();
    private Behaviour[] _snapshot = new Behaviour[16];
    private int _snapshotCount;
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(Behaviour behaviour)
    {
        _items.Add(behaviour);
        _dirty = true;
    }

    public void Remove(Behaviour behaviour)
    {
        if (_items.Remove(behaviour))
        {
            _dirty = true;
        }
    }

    public void Clear()
    {
        _items.Clear();
        _dirty = true;
    }

    /// <summary>The listeners as they are now; stays unchanged while callbacks add or remove behaviours.</summary>
    public ReadOnlySpan<Behaviour> Snapshot()
    {
        if (_dirty)
        {
            if (_snapshot.Length < _items.Count)
            {
                Array.Resize(ref _snapshot, Math.Max(_items.Count, _snapshot.Length * 2));
            }
            _items.CopyTo(_snapshot);
            if (_snapshotCount > _items.Count)
            {
                Array.Clear(_snapshot, _items.Count, _snapshotCount - _items.Count);
            }
            _snapshotCount = _items.Count;
            _dirty = false;
        }
        return new ReadOnlySpan<Behaviour>(_snapshot, 0, _snapshotCount);
    }
}
