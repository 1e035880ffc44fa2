using System;

namespace Realtime.Transport;

/// <summary>What a client transport reports, only from inside its <see cref="IClientTransport.Update"/>.</summary>
internal interface IClientTransportEvents
{
    void OnConnected();

    /// <summary><paramref name="remoteReason"/> is the reason byte the server sent with a reject or a kick, 0 when none.</summary>
    void OnDisconnected(TransportDisconnectReason reason, byte remoteReason);

    void OnReceived(ReadOnlySpan<byte> datagram, bool reliable, byte channel);

    void OnRoundTripTime(int milliseconds);

    void OnError(string message);
}
