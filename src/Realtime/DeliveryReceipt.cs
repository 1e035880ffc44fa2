namespace Realtime;

/// <summary>
/// The ticket of one reliable send, to ask <see cref="ServerPeer.GetDeliveryState"/> whether the client has it yet.
/// <see cref="Sequence"/> grows with each reliable send on the connection; the default (0) is no ticket at all: an
/// unreliable send, or one that did not go.
/// </summary>
public readonly record struct DeliveryReceipt(byte Channel, long Sequence)
{
    public bool IsNone => Sequence == 0;
}
