using System.Runtime.Versioning;
using System;
using System.Net;

namespace Realtime.Transport;

/// <summary>One client's connection as a server transport sees it.</summary>
[UnsupportedOSPlatform("browser")]
internal abstract class ServerConnection
{
    /// <summary>What a transport hands on from one connection in one update at most, requests and its own messages alike.</summary>
    public const int MaxReceivedPerUpdate = 4 * ServerPeer.RequestsPerUpdate;

    /// <summary>The server's peer object for this connection, set when it is accepted.</summary>
    public ServerPeer? Peer { get; set; }

    /// <summary>What the gate was told of it while it waited for its opening message; null where it never waited.</summary>
    public Arrival? Arrival { get; set; }

    /// <summary>Whether the peer takes more now; a transport that can leave the rest in its socket does so while it does not.</summary>
    public bool TakesMore => Peer?.HasRoom ?? true;

    public abstract int MaxUnreliableSize { get; }

    /// <summary>Where the client's connection comes from, as its limits count it; null where there is no address.</summary>
    public abstract IPAddress? RemoteAddress { get; }

    public bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel) => Send(datagram, reliable, channel, out _);

    /// <summary>
    /// Sends one datagram; one that went reliably gets the number that <see cref="DeliveredThrough"/> counts it by,
    /// growing with each reliable send on its channel; any other gets 0.
    /// </summary>
    public abstract bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel, out long sequence);

    /// <summary>Sends one datagram on a channel whose reliable sends nobody asks about; a transport that pays for a receipt skips it.</summary>
    public virtual bool SendWithoutReceipt(ReadOnlySpan<byte> datagram, bool reliable, byte channel) => Send(datagram, reliable, channel, out _);

    /// <summary>
    /// The highest number of a reliable message on <paramref name="channel"/> that the client has, with every reliable
    /// message sent before it there; 0 while none.
    /// </summary>
    public abstract long DeliveredThrough(byte channel);

    /// <summary>Sends the reason to the client and drops the connection; the transport reports no disconnect for it.</summary>
    public abstract void Disconnect(byte reason);
}
