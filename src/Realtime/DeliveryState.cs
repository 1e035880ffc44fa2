namespace Realtime;

/// <summary>Where one reliable send stands, as <see cref="ServerPeer.GetDeliveryState"/> tells it.</summary>
public enum DeliveryState : byte
{
    /// <summary>Not yet known to have reached the client; the connection is still there.</summary>
    Pending,

    /// <summary>The client has it, and every reliable message sent before it on its channel.</summary>
    Delivered,

    /// <summary>The connection is gone and it was not delivered before: it never will be.</summary>
    Lost,
}
