using LiteNetLib;
using Realtime.Wire;

namespace Realtime.Transport;

/// <summary>The LiteNetLib settings both ends share; channels and fragment limits must agree on both.</summary>
internal static class UdpDefaults
{
    private static readonly int FragmentPayload = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;

    /// <summary>
    /// Fragments of the largest message at the smallest MTU, the one a connection starts with; reassembly is bounded
    /// there, so that a peer cannot make us hold more, yet every message we may send fits.
    /// </summary>
    public static readonly ushort MaxFragments = (ushort)((WireCodec.MaxMessageSize + FragmentPayload - 1) / FragmentPayload);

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

        manager.MaxFragmentsCount = MaxFragments;

        // Left to itself LiteNetLib prints its errors (a port in use, with a stack trace) to the console; each one
        // that matters reaches the peer's own log or its caller's exception.
        NetDebug.Logger ??= SilentNetLogger.Instance;
    }

    public static DeliveryMethod Delivery(bool reliable) => reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    public static bool IsReliable(DeliveryMethod method) => method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced;

    public static byte RemoteReason(DisconnectInfo info) =>
        info.AdditionalData != null && info.AdditionalData.AvailableBytes == 1 ? info.AdditionalData.GetByte() : (byte)0;
}
