using System;

namespace Realtime.Wire;

/// <summary>One end of a connection as <see cref="MessageFramer.Receive"/> hands it what arrived.</summary>
internal interface IMessageReceiver
{
    /// <summary>Handles an opened message; false when this end does not take that kind. May throw <see cref="WireFormatException"/>.</summary>
    bool OnMessage(MessageKind kind, bool encrypted, ReadOnlySpan<byte> body, bool reliable, byte channel);

    /// <summary>An encrypted datagram that came before this end could open it; true when it keeps it for later.</summary>
    bool HoldEarly(ReadOnlySpan<byte> datagram, bool reliable, byte channel);

    void OnDropped(int length, string reason);
}
