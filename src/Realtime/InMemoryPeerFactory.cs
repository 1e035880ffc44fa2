using System.Net;
using System.Runtime.Versioning;
using Realtime.Transport;

namespace Realtime;

/// <summary>
/// Makes peers that reach one <see cref="PeerServer"/> in memory, whatever protocol and address they are given.
/// Nothing is skipped but the socket: every message is encoded, framed and, when asked, encrypted.
/// </summary>
[UnsupportedOSPlatform("browser")]
public sealed class InMemoryPeerFactory : IPeerFactory
{
    private readonly PeerServer _server;
    private int _created;

    public InMemoryPeerFactory(PeerServer server)
    {
        _server = server;
    }

    /// <summary>The clock of the peers made from now on; each gets its own stopwatch when null.</summary>
    public IRealtimeClock? Clock { get; init; }

    /// <summary>The source address the server sees for the peers made from now on (tests of its limits); none when null.</summary>
    internal IPAddress? Address { get; init; }

    /// <summary>Delay and loss on the links of the peers made from now on; none when null.</summary>
    public InMemoryLinkConditions? Conditions { get; init; }

    public Peer Create(ConnectionProtocol protocol, IPeerListener listener)
    {
        InMemoryListener inMemory = _server.InMemory;
        InMemoryLinkConditions? conditions = Conditions;

        // Each peer its own losses, the same for the same seed and order of creation.
        ulong seed = conditions == null ? 1 : ((ulong)(uint)conditions.Seed << 16) + (ulong)++_created;
        return new Peer(protocol, listener, Clock ?? new StopwatchClock(), events => new InMemoryClientTransport(events, inMemory, Address, conditions, seed));
    }
}
