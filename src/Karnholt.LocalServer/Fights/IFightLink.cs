using System;
using System.Collections.Generic;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>Where a client's fight traffic goes: its connection, or what a test records.</summary>
internal interface IFightLink
{
    /// <summary>The most bytes an update body may have to travel in one datagram.</summary>
    int MaxUpdateBody { get; }

    /// <summary>
    /// Sends an encoded fight update unreliably on the room channel; false when it did not go and will not (a link may
    /// take one to send later). The body is the caller's again after the call.
    /// </summary>
    bool SendUpdate(ReadOnlySpan<byte> body);

    /// <summary>
    /// Sends an encoded event reliably on the room channel, in order with the answers; the receipt tells later
    /// whether the client has it (<see cref="DeliveryReceipt.IsNone"/> when it did not go).
    /// </summary>
    DeliveryReceipt SendReliable(ReadOnlySpan<byte> body);

    /// <summary>Sends an event of objects reliably on the room channel.</summary>
    void SendReliable(byte eventCode, Dictionary<byte, object?> data);

    /// <summary>Whether the client acknowledged the send of <paramref name="receipt"/> with every reliable one before it.</summary>
    DeliveryState GetDeliveryState(DeliveryReceipt receipt);
}
