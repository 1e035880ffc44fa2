using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Realtime.Kestrel;

/// <summary>Adds a WebSocket listener to a <see cref="PeerServer"/>.</summary>
public static class WebSocketListener
{
    /// <summary>
    /// Listens for WebSocket clients on 127.0.0.1, ws, or wss with <paramref name="certificate"/>; port 0 takes a free
    /// one. Returns the port. The clients meet the same application check, limits and answers as on UDP.
    /// </summary>
    public static int StartWebSocket(this PeerServer server, X509Certificate2? certificate = null, int port = 0)
    {
        var transport = new WebSocketServerTransport(server, IPAddress.Loopback, port, certificate, server.DisconnectTimeout);
        server.AddTransport(transport);
        return transport.Port;
    }
}
