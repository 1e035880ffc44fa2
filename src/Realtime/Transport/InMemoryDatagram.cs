namespace Realtime.Transport;

/// <summary>A copied datagram in flight on an in-memory link.</summary>
internal readonly record struct InMemoryDatagram(byte[] Data, bool Reliable, byte Channel);
