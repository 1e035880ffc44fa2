using System;
using System.Net;
using Realtime;
using Realtime.Transport;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>A connection with no transport beneath, for the door's own tests: it records how it was closed.</summary>
internal sealed class StandInConnection(IPAddress? address) : ServerConnection
{
    private static int s_lastId;

    /// <summary>The reason it was closed with; null while open.</summary>
    public byte? ClosedWith { get; private set; }

    public override int MaxUnreliableSize => 1200;

    public override IPAddress? RemoteAddress => address;

    /// <summary>It waits for its opening message, as a WebSocket one from its upgrade.</summary>
    public Arrival Arrive() => Arrival = new Arrival(this);

    /// <summary>It is a peer of <paramref name="server"/> now, as its opening message makes it.</summary>
    public ServerPeer Open(PeerServer server)
    {
        var peer = new ServerPeer(server, this, ++s_lastId);
        Peer = peer;
        if (Arrival is { } arrival)
        {
            arrival.Peer = peer;
            arrival.IsWaiting = false;
        }
        return peer;
    }

    public override bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel, out long sequence)
    {
        sequence = 0;
        return ClosedWith == null;
    }

    public override long DeliveredThrough(byte channel) => 0;

    public override void Disconnect(byte reason) => ClosedWith ??= reason;
}
