using System;

namespace Realtime.Transport;

/// <summary>What a server transport reports, only from inside its <see cref="IServerTransport.Update"/>.</summary>
internal interface IServerTransportEvents
{
    /// <summary>0 accepts the connect; any other value is the reason byte of the reject.</summary>
    byte OnConnectRequest(ReadOnlySpan<byte> connectData);

    void OnConnected(ServerConnection connection);

    void OnDisconnected(ServerConnection connection);

    void OnReceived(ServerConnection connection, ReadOnlySpan<byte> datagram, bool reliable, byte channel);

    void OnError(LogTopic topic, string message);

    /// <summary>From any thread: traffic was queued for the next update, so a server waiting for traffic wakes.</summary>
    void OnArrived();
}
