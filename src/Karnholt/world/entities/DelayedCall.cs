using System;
using Engine;

namespace Karnholt;

/// <summary>A routine that waits a fixed time of game time and then makes one call.</summary>
internal sealed class DelayedCall : ReusableRoutine
{
    private readonly WaitSeconds _wait;
    private readonly Action _call;
    private bool _waited;

    public DelayedCall(float seconds, Action call)
    {
        _wait = new WaitSeconds(seconds);
        _call = call;
    }

    public Routine Start(Behaviour owner)
    {
        _waited = false;
        return Run(owner);
    }

    public override bool MoveNext()
    {
        if (!_waited)
        {
            _waited = true;
            Current = _wait;
            return true;
        }
        Current = null;
        _call();
        return false;
    }
}
