using System.Net;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>One connection as the lobby's door sees it: where it counts, whether it has logged in, what it asked so far.</summary>
internal sealed class AdmittedConnection
{
    private readonly ServerPeer? _peer;

    public AdmittedConnection(IPAddress? source, bool waiting)
    {
        Source = source;
        Waiting = waiting;
    }

    /// <summary>What the server told of it while it waited for its opening message; null where it never waited.</summary>
    public Arrival? Arrival { get; init; }

    /// <summary>
    /// The peer it is once it is one: a WebSocket one's from its opening message, before the server tells the door of it
    /// (a listener's update may let in more meanwhile), so that it may be closed to make room all the same.
    /// </summary>
    public ServerPeer? Peer
    {
        get => Arrival == null ? _peer : Arrival.Peer;
        init => _peer = value;
    }

    /// <summary>Whether it may be closed to make room, once counted among those not logged in: not logged in yet, and open.</summary>
    public bool MayBeEvicted => Peer is { } peer ? peer.IsConnected && peer.Tag is not int : Arrival?.IsWaiting == true;

    /// <summary>
    /// How far it has come towards a login, for the choice of one to close: a WebSocket not opened yet (0), a peer (1),
    /// a peer with its encryption (2), as a player's connection gets there within a round trip or two of each step.
    /// </summary>
    public int Progress => Peer is not { } peer ? 0 : peer.IsEncryptionEstablished ? 2 : 1;

    /// <summary>The address it counts against (an IPv6 one by its /64); null where there is none.</summary>
    public IPAddress? Source { get; }

    /// <summary>Counted among the connections that have not logged in: from its arrival to its login, its close or its eviction.</summary>
    public bool Waiting { get; set; }

    public int Logins { get; set; }

    public int Heroes { get; set; }
}
