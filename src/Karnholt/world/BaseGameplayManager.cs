using System;

namespace Karnholt;

/// <summary>
/// The gameplay mode of one battle, made when the map scene is up and disposed when it is left: after
/// <see cref="Dispose"/> a mode does nothing more, whatever it still hears.
/// </summary>
public abstract class BaseGameplayManager : IDisposable
{
    public void Dispose()
    {
        OnDispose();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDispose()
    {
    }
}
