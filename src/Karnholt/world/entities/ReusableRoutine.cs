using System;
using System.Collections;
using Engine;

namespace Karnholt;

/// <summary>
/// The body of a visual's animation routine, made once and run again at every restart on the handle of its last run,
/// so that an animation restarted at every swing allocates nothing. One body runs at most once at a time.
/// </summary>
internal abstract class ReusableRoutine : IEnumerator
{
    private Routine? _handle;

    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();

    /// <summary>Runs this body from its start on <paramref name="owner"/>; a run still going is stopped first.</summary>
    protected Routine Run(Behaviour owner)
    {
        if (_handle != null && _handle.IsRunning)
        {
            owner.StopRoutine(_handle);
        }
        _handle = owner.StartRoutine(this, _handle);
        return _handle;
    }
}
