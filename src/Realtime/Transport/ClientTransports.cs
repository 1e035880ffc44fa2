using System;
using System.Net;
using System.Net.Security;
using System.Runtime.Versioning;

namespace Realtime.Transport;

/// <summary>Which transport a peer gets for its protocol; TCP has none and refuses to connect, nor UDP in the browser, which has no sockets.</summary>
internal static class ClientTransports
{
    /// <param name="udpTarget">Where every UDP connect goes when set.</param>
    /// <param name="webSocketTarget">Where every ws or wss connect goes when set.</param>
    /// <param name="certificateValidation">Replaces the system's check of a wss server's certificate; only tests set it.</param>
    public static Func<IClientTransportEvents, IClientTransport>? For(
        ConnectionProtocol protocol,
        IPEndPoint? udpTarget,
        IPEndPoint? webSocketTarget,
        RemoteCertificateValidationCallback? certificateValidation)
    {
        if (protocol == ConnectionProtocol.Udp && !OperatingSystem.IsBrowser())
        {
            return Udp(udpTarget);
        }
        return protocol switch
        {
            ConnectionProtocol.WebSocket => events => new WebSocketClientTransport(events, false, webSocketTarget, null),
            ConnectionProtocol.WebSocketSecure => events => new WebSocketClientTransport(events, true, webSocketTarget, certificateValidation),
            _ => null,
        };
    }

    [UnsupportedOSPlatform("browser")]
    private static Func<IClientTransportEvents, IClientTransport> Udp(IPEndPoint? target) => events => new UdpClientTransport(events, target);
}
