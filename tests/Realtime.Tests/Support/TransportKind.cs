namespace Realtime.Tests.Support;

/// <summary>Which transport a connection test runs on: real loopback sockets (UDP, ws, wss) or the in-memory link.</summary>
public enum TransportKind
{
    Udp,
    InMemory,
    WebSocket,
    WebSocketSecure,
}
