using System.Net;
using System.Net.Security;
using Realtime.Transport;

namespace Realtime;

/// <summary>
/// Makes real peers: UDP over LiteNetLib, ws and wss over WebSocket, by the protocol asked for. With a forced target
/// every connect of that transport goes there, whatever address and port it names, so that a client that insists on
/// port 5055 or 9090 can reach a server on an ephemeral loopback port.
/// </summary>
public sealed class PeerFactory : IPeerFactory
{
    private readonly IPEndPoint? _udpTarget;

    public PeerFactory()
    {
    }

    public PeerFactory(IPEndPoint udpTarget)
    {
        _udpTarget = udpTarget;
    }

    /// <summary>Where every ws and wss connect of the peers made from now on goes; the address each names when null.</summary>
    public IPEndPoint? WebSocketTarget { get; init; }

    /// <summary>The clock of the peers made from now on; each gets its own stopwatch when null.</summary>
    public IRealtimeClock? Clock { get; init; }

    /// <summary>The server identity the peers made from now on pin (<see cref="Peer.ServerIdentity"/>).</summary>
    public byte[]? ServerIdentity { get; init; }

    /// <summary>Replaces the system's check of a wss server's certificate. Tests only: the product never sets it.</summary>
    internal RemoteCertificateValidationCallback? CertificateValidation { get; init; }

    public Peer Create(ConnectionProtocol protocol, IPeerListener listener) =>
        new(protocol, listener, Clock ?? new StopwatchClock(), ClientTransports.For(protocol, _udpTarget, WebSocketTarget, CertificateValidation)) { ServerIdentity = ServerIdentity };
}
