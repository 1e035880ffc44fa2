using System;
using System.Buffers;
using System.Net.WebSockets;

namespace Realtime.Transport;

/// <summary>What a <see cref="WebSocketLink"/> queued: one message in a pooled buffer, or the end of the link.</summary>
internal readonly record struct WebSocketInbound(byte[]? Buffer, int Length, bool IsEnd, WebSocketCloseStatus? CloseStatus, string? Problem)
{
    public ReadOnlySpan<byte> Message => Buffer.AsSpan(0, Length);

    public void Release()
    {
        if (Buffer != null)
        {
            ArrayPool<byte>.Shared.Return(Buffer);
        }
    }
}
