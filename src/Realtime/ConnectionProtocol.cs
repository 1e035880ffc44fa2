namespace Realtime;

/// <summary>The transport a <see cref="Peer"/> talks over; the numbers are shared with the server list.</summary>
public enum ConnectionProtocol : byte
{
    Udp = 0,
    Tcp = 1,
    WebSocket = 4,
    WebSocketSecure = 5,
}
