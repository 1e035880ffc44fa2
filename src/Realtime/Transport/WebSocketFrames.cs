using System;
using System.Buffers.Binary;
using Realtime.Wire;

namespace Realtime.Transport;

/// <summary>
/// The WebSocket transport's own messages, framed like every datagram (kind, flags 0, body): the opening message with
/// the connect data and its answer, and the heartbeat that keeps the disconnect timeout where the socket has none.
/// </summary>
internal static class WebSocketFrames
{
    public const int HeartbeatSize = MessageFramer.HeaderSize + sizeof(long);

    /// <summary>The server's answer that accepts the opening message; a refusal is a close with the reason.</summary>
    public static ReadOnlySpan<byte> Accepted => [(byte)MessageKind.WebSocketOpen, 0, 0];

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

    /// <summary>Several pings fit in one timeout, so that one late answer does not end the connection.</summary>
    public static int HeartbeatInterval(int disconnectTimeout) => Math.Clamp(disconnectTimeout / 4, 20, 1000);
}
