using System.Net;
using System.Runtime.Versioning;
using Realtime.Transport;

namespace Realtime;

/// <summary>
/// A connection its server's gate let on that waits for its opening message before it is a peer (a WebSocket one, from
/// its upgrade on), for the gate to count and, to make room, to close. Used inside <see cref="PeerServer.Service"/> only.
/// </summary>
[UnsupportedOSPlatform("browser")]
public sealed class Arrival
{
    private readonly ServerConnection _connection;

    internal Arrival(ServerConnection connection)
    {
        _connection = connection;
    }

    public IPAddress? RemoteAddress => _connection.RemoteAddress;

    /// <summary>The peer it became once it opened; null before.</summary>
    public ServerPeer? Peer { get; internal set; }

    /// <summary>False once it ended without becoming a peer.</summary>
    public bool IsWaiting { get; internal set; } = true;

    /// <summary>Closes it with <paramref name="reason"/>, a peer or not yet; its end is reported as any other.</summary>
    public void Close(ServerDisconnectReason reason)
    {
        if (Peer is { } peer)
        {
            peer.Disconnect(reason);
        }
        else if (IsWaiting)
        {
            _connection.Disconnect((byte)reason);
        }
    }
}
