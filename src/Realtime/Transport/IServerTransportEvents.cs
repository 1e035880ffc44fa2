using System;
using System.Net;

namespace Realtime.Transport;

/// <summary>What a server transport reports, only from inside its <see cref="IServerTransport.Update"/>.</summary>
internal interface IServerTransportEvents
{
    /// <summary>A new connection, before its connect data is read: 0 lets it go on; any other value is the reason byte of the reject.</summary>
    byte OnArriving(IPAddress? address);

    /// <summary>A connection <see cref="OnArriving"/> let on ended without <see cref="OnConnected"/>.</summary>
    void OnAbandoned(IPAddress? address);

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
