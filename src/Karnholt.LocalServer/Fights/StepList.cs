using System;
using System.Runtime.CompilerServices;

namespace Karnholt.LocalServer;

/// <summary>
/// What a step produced of one kind, in its order. A step reports what was added since the step before it began,
/// the roster's changes between steps included; what comes after a step ends waits for the next one.
/// </summary>
internal sealed class StepList<T>(int capacity)
{
    private T[] _items = new T[Math.Max(capacity, 1)];
    private int _count;
    private int _reported;

    /// <summary>What the last step reported.</summary>
    public ReadOnlySpan<T> Reported => _items.AsSpan(0, _reported);

    public void Add(in T item)
    {
        if (_count == _items.Length)
        {
            // Sized for a full room: only a room past any known load grows it, once.
            Array.Resize(ref _items, 2 * _items.Length);
        }
        _items[_count++] = item;
    }

    /// <summary>The last step's report is over; what came since stays for this one.</summary>
    public void BeginStep()
    {
        // Stryker disable once Statement : with nothing reported the rest moves and clears nothing
        if (_reported == 0)
        {
            return;
        }
        int waiting = _count - _reported;
        if (waiting > 0)
        {
            Array.Copy(_items, _reported, _items, 0, waiting);
        }
        // What went out holds no actor or body past its step.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            Array.Clear(_items, waiting, _reported);
        }
        _count = waiting;
        _reported = 0;
    }

    public void EndStep() => _reported = _count;
}
