using System;

namespace Realtime.Transport;

/// <summary>One client's connection as a server transport sees it.</summary>
internal abstract class ServerConnection
{
    /// <summary>The server's peer object for this connection, set when it is accepted.</summary>
    public ServerPeer? Peer { get; set; }

    public abstract int MaxUnreliableSize { get; }

    public abstract bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel);

    /// <summary>Sends the reason to the client and drops the connection; the transport reports no disconnect for it.</summary>
    public abstract void Disconnect(byte reason);
}
