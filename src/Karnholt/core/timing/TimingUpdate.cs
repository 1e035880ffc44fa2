using System;

namespace Core;

/// <summary>Calls back on every frame tick, from its construction on.</summary>
public sealed class TimingUpdate : Timing
{
    private readonly Action _callback;

    public TimingUpdate(Action callback)
    {
        _callback = callback;
        TimingManager.Registered.AddUpdateTiming(this);
    }

    public override void OnTick() => _callback();
}
