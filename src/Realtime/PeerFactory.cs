using System.Net;

namespace Realtime;

/// <summary>
/// Makes real peers: UDP over LiteNetLib. With a forced UDP target every connect goes there, whatever address and
/// port it names, so that a client that insists on port 5055 can reach a server on an ephemeral loopback port.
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

    /// <summary>The clock of the peers made from now on; each gets its own stopwatch when null.</summary>
    public IRealtimeClock? Clock { get; init; }

    /// <summary>The server identity the peers made from now on pin (<see cref="Peer.ServerIdentity"/>).</summary>
    public byte[]? ServerIdentity { get; init; }

    public Peer Create(ConnectionProtocol protocol, IPeerListener listener) =>
        new(protocol, listener, Clock ?? new StopwatchClock(), Peer.DefaultTransport(protocol, _udpTarget)) { ServerIdentity = ServerIdentity };
}
