using System;
using System.Buffers.Binary;
using Realtime.Wire;

namespace Realtime.Transport;

/// <summary>
/// What a WebSocket message holds: one delivery byte (bit 7 reliable, bits 0-1 the channel), then one datagram exactly
/// as UDP carries it. The sealed datagrams are bound to their channel and delivery kind, so both must arrive with them.
/// The transport's own datagrams are framed like any other (kind, flags 0, body): the opening message with the
/// connect data and its answer, and the heartbeat that keeps the disconnect timeout where the socket has none.
/// </summary>
internal static class WebSocketFrames
{
    public const int DeliverySize = 1;

    /// <summary>The largest message a link takes: the delivery byte and the largest datagram.</summary>
    public const int MaxMessageSize = DeliverySize + WireCodec.MaxMessageSize;

    /// <summary>Where the transport's own datagrams travel.</summary>
    public const byte Internal = ReliableBit | Channels.Internal;

    private const byte ReliableBit = 0x80;

    public const int HeartbeatSize = MessageFramer.HeaderSize + sizeof(long);

    /// <summary>The server's answer that accepts the opening message; a refusal is a close with the reason.</summary>
    public static ReadOnlySpan<byte> Accepted => [(byte)MessageKind.WebSocketOpen, 0, 0];

    public static byte Delivery(bool reliable, byte channel) => (byte)((reliable ? ReliableBit : 0) | channel);

    /// <summary>False when the delivery byte names no channel or sets unknown bits.</summary>
    public static bool TrySplit(ReadOnlySpan<byte> message, out bool reliable, out byte channel, out ReadOnlySpan<byte> datagram)
    {
        reliable = false;
        channel = 0;
        datagram = default;
        if (message.Length < DeliverySize)
        {
            return false;
        }

        byte delivery = message[0];
        channel = (byte)(delivery & ~ReliableBit);
        reliable = (delivery & ReliableBit) != 0;
        datagram = message[DeliverySize..];
        return channel < Channels.Count;
    }

    public static byte[] Open(ReadOnlySpan<byte> connectData) => [(byte)MessageKind.WebSocketOpen, 0, .. connectData];

    public static bool Is(ReadOnlySpan<byte> frame, MessageKind kind) =>
        frame.Length >= MessageFramer.HeaderSize && frame[0] == (byte)kind && frame[1] == 0;

    public static ReadOnlySpan<byte> Body(ReadOnlySpan<byte> frame) => frame[MessageFramer.HeaderSize..];

    public static void WriteHeartbeat(Span<byte> frame, MessageKind kind, long stamp)
    {
        frame[0] = (byte)kind;
        frame[1] = 0;
        BinaryPrimitives.WriteInt64LittleEndian(frame[MessageFramer.HeaderSize..], stamp);
    }

    public static bool TryReadHeartbeat(ReadOnlySpan<byte> frame, MessageKind kind, out long stamp)
    {
        stamp = 0;
        if (frame.Length != HeartbeatSize || !Is(frame, kind))
        {
            return false;
        }

        stamp = BinaryPrimitives.ReadInt64LittleEndian(frame[MessageFramer.HeaderSize..]);
        return true;
    }
}
