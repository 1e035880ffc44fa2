namespace Karnholt;

/// <summary>The networking client's transport kinds; the numbers are the client's own.</summary>
public enum TransportProtocol : byte
{
    Udp = 0,
    Tcp = 1,
    WebSocket = 4,
    WebSocketSecure = 5,
}
