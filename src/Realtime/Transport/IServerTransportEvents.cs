using System;
using System.Net;

namespace Realtime.Transport;

/// <summary>What a server transport reports, only from inside its <see cref="IServerTransport.Update"/>.</summary>
internal interface IServerTransportEvents
{
    /// <summary>From any thread: whether <see cref="OnArriving"/> decides anything; a transport may let a connection on without asking.</summary>
    bool GatesArrivals { get; }

    /// <summary>A new connection, before its connect data is read: 0 lets it go on; any other value is the reason byte of the reject.</summary>
    byte OnArriving(IPAddress? address);

    /// <summary>A connection <see cref="OnArriving"/> let on ended without <see cref="OnConnected"/>; <paramref name="connection"/> where it had one.</summary>
    void OnAbandoned(IPAddress? address, ServerConnection? connection = null);

    /// <summary>A connection <see cref="OnArriving"/> let on waits for its opening message before <see cref="OnConnected"/>.</summary>
    void OnWaiting(ServerConnection connection);

    /// <summary>0 accepts the connect; any other value is the reason byte of the reject.</summary>
    byte OnConnectRequest(ReadOnlySpan<byte> connectData);

    void OnConnected(ServerConnection connection);

    void OnDisconnected(ServerConnection connection);

    void OnReceived(ServerConnection connection, ReadOnlySpan<byte> datagram, bool reliable, byte channel);

    void OnError(LogTopic topic, string message);

    /// <summary>An unexpected exception while the transport served <paramref name="connection"/>, which it closes.</summary>
    void OnFault(ServerConnection connection, Exception exception);

    /// <summary>From any thread: traffic was queued for the next update, so a server waiting for traffic wakes.</summary>
    void OnArrived();
}
