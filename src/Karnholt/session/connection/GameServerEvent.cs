using Core;

namespace Karnholt;

/// <summary>News of the game-server connection; only <see cref="Type.ConnectingToGameServer"/> is launched, by each accepted connect.</summary>
public sealed class GameServerEvent : Event
{
    public GameServerEvent(Type eventType)
    {
        EventType = eventType;
    }

    public enum Type
    {
        DisconnectedFromGameServer = 0,
        ConnectedToGameServer = 1,
        ConnectingToGameServer = 2,
        CannotConnectToGameServer = 3,
    }

    public Type EventType { get; }
}
