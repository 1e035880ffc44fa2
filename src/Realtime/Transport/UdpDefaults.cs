using LiteNetLib;

namespace Realtime.Transport;

/// <summary>The LiteNetLib settings both ends share; channels and fragment limits must agree on both.</summary>
internal static class UdpDefaults
{
    public static void Apply(NetManager manager, int disconnectTimeout)
    {
        manager.ChannelsCount = Channels.Count;
        manager.AutoRecycle = true;
        manager.UnsyncedEvents = false;
        manager.UnconnectedMessagesEnabled = false;
        manager.NatPunchEnabled = false;
        manager.DisconnectTimeout = disconnectTimeout;

        // LiteNetLib pings once a second; a shorter timeout would end every quiet connection.
        manager.PingInterval = Heartbeat.Interval(disconnectTimeout);

        // Reassembly is bounded near the largest message, so that a peer cannot make us hold more.
        manager.MaxFragmentsCount = 512;
    }

    public static DeliveryMethod Delivery(bool reliable) => reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    public static bool IsReliable(DeliveryMethod method) => method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced;

    public static byte RemoteReason(DisconnectInfo info) =>
        info.AdditionalData != null && info.AdditionalData.AvailableBytes == 1 ? info.AdditionalData.GetByte() : (byte)0;
}
