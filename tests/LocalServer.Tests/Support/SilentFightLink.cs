using System;
using System.Collections.Generic;
using Realtime;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>A client's link that takes every update and has every reliable message delivered at once.</summary>
internal sealed class SilentFightLink : IFightLink
{
    public int MaxUpdateBody => 1018;

    public bool SendUpdate(ReadOnlySpan<byte> body) => true;

    public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => default;

    public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
    {
    }

    public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => DeliveryState.Delivered;
}
