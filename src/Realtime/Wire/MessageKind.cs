namespace Realtime.Wire;

/// <summary>The first byte of every datagram: what the rest of it holds.</summary>
internal enum MessageKind : byte
{
    Request = 1,
    Response = 2,
    Event = 3,
    KeyExchangeRequest = 16,
    KeyExchangeResponse = 17,
    TimeRequest = 18,
    TimeResponse = 19,
}
