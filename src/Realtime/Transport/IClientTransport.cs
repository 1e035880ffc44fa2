using System;

namespace Realtime.Transport;

/// <summary>
/// The connection under a <see cref="Peer"/>: UDP, or WebSocket in the browser build. It runs no thread of its own
/// (a WebSocket's loops run on the runtime's tasks and only queue); all of its events happen inside <see cref="Update"/>.
/// </summary>
internal interface IClientTransport : IDisposable
{
    /// <summary>The biggest datagram <see cref="Send"/> takes unreliably; reliable ones may be larger.</summary>
    int MaxUnreliableSize { get; }

    int RoundTripTime { get; }

    /// <summary>Starts connecting; success or failure is reported from a later <see cref="Update"/>.</summary>
    void Connect(ServerAddress address, ReadOnlySpan<byte> connectData, int disconnectTimeout);

    void Update(long elapsedMilliseconds);

    /// <summary>Puts on the wire what was sent since the last update, and what the transport owes for what it received; receives nothing.</summary>
    void Flush();

    bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel);

    /// <summary>Sends the disconnect notice and releases the socket at once; reports nothing.</summary>
    void Disconnect();
}
