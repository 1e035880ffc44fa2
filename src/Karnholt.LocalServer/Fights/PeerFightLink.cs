using System;
using System.Collections.Generic;
using Karnholt.Server;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>A client's connection as a room sees it: updates unreliable, the roster reliable, both on channel 0.</summary>
internal sealed class PeerFightLink(ServerPeer peer) : IFightLink
{
    private static readonly DeliveryOptions Unreliable = new(false, NetworkConfig.ChannelId.Room_Main_ServerToClient, false);
    private static readonly DeliveryOptions Reliable = new(true, NetworkConfig.ChannelId.Room_Main_ServerToClient, false);

    // The datagram's kind and flags come before the body.
    public int MaxUpdateBody => peer.MaxUnreliableSize - 2;

    public bool SendUpdate(ReadOnlySpan<byte> body) => peer.SendEventBody(body, Unreliable);

    public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body)
    {
        peer.SendEventBody(body, Reliable, out DeliveryReceipt receipt);
        return receipt;
    }

    public void SendReliable(byte eventCode, Dictionary<byte, object?> data) => peer.SendEvent(new EventData(eventCode, data), Reliable);

    public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => peer.GetDeliveryState(receipt);
}
