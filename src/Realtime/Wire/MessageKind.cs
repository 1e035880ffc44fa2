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

    // The WebSocket transport's own frames; the peers never see them.
    WebSocketOpen = 20,
    WebSocketPing = 21,
    WebSocketPong = 22,
}
