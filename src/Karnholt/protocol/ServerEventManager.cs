using Core;

namespace Karnholt;

/// <summary>
/// A manager that hears every event of the game server from its making on; a wrapper that carries no event is
/// nobody's to read and is dropped here.
/// </summary>
public abstract class ServerEventManager<T> : BaseManager<T> where T : ServerEventManager<T>
{
    private readonly EventObserver<ServerEventWrapper> _serverEventObserver = new();

    protected ServerEventManager()
    {
        _serverEventObserver.Subscribe(OnServerEventWrapper);
    }

    /// <summary>One event of the server, as the bus delivers it.</summary>
    protected abstract void OnServerEvent(IServerEvent serverEvent);

    private void OnServerEventWrapper(ServerEventWrapper wrapper)
    {
        if (wrapper.ServerEvent is { } serverEvent)
        {
            OnServerEvent(serverEvent);
        }
    }
}
