using System;

namespace Core;

/// <summary>A tick handler registered with <see cref="TimingManager"/>; it lives until <see cref="Stop"/> or <see cref="Dispose"/>.</summary>
public abstract class Timing : IDisposable
{
    public virtual void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    public virtual void OnTick()
    {
    }

    /// <summary>Removes the handler from both of the manager's lists; it is not ticked again, even later in the current pass.</summary>
    public void Stop() => TimingManager.Instance?.RemoveTiming(this);
}
