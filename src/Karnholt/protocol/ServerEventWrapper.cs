using Core;

namespace Karnholt;

/// <summary>An event from the game server, on the event bus; readers filter by event code.</summary>
public sealed class ServerEventWrapper : Event
{
    public ServerEventWrapper()
    {
    }

    public ServerEventWrapper(IServerEvent serverEvent)
    {
        ServerEvent = serverEvent;
    }

    public IServerEvent? ServerEvent { get; set; }
}
