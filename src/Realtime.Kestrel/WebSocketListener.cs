using System;
using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Realtime.Kestrel;

/// <summary>Adds a WebSocket listener to a <see cref="PeerServer"/>.</summary>
public static class WebSocketListener
{
    /// <summary>
    /// Listens for WebSocket clients on <paramref name="address"/> (127.0.0.1 unless given), ws, or wss with
    /// <paramref name="certificate"/>; port 0 takes a free one. Returns the port. The clients meet the same
    /// application check, limits and answers as on UDP.
    /// </summary>
    public static int StartWebSocket(this PeerServer server, X509Certificate2? certificate = null, int port = 0, IPAddress? address = null) =>
        StartWebSocket(server, certificate, port, ListenerLimits.For(server.MaxPeers), address);

    /// <summary>As the one above, with Kestrel's limits given (those of <see cref="ListenerLimits.For"/> with a cap per address, or a test's small ones).</summary>
    public static int StartWebSocket(PeerServer server, X509Certificate2? certificate, int port, ListenerLimits limits, IPAddress? address = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        var transport = new WebSocketServerTransport(server, address ?? IPAddress.Loopback, port, certificate, server.DisconnectTimeout, limits);
        server.AddTransport(transport);
        return transport.Port;
    }
}
