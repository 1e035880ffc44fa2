using System;

namespace Core;

/// <summary>Calls back on every physics step, from its construction on.</summary>
public sealed class TimingFixedUpdate : Timing
{
    private readonly Action _callback;

    public TimingFixedUpdate(Action callback)
    {
        _callback = callback;
        TimingManager.Registered.AddFixedTiming(this);
    }

    public override void OnTick() => _callback();
}
