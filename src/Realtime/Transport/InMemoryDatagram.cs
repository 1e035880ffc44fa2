namespace Realtime.Transport;

/// <summary>
/// A copied datagram in flight on an in-memory link: it arrives once its lane's time reaches <see cref="Due"/>;
/// <see cref="Sequence"/> is its number among the reliable ones of its channel, 0 for an unreliable one.
/// </summary>
internal readonly record struct InMemoryDatagram(byte[] Data, bool Reliable, byte Channel, long Due, long Sequence);
