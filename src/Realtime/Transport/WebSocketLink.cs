using System;
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;

namespace Realtime.Transport;

/// <summary>
/// One open WebSocket, client or server side. Its receive and send loops run on the runtime's tasks and only
/// queue; the owner drains <see cref="TryReceive"/> from its own update, so nothing reaches the peer off its thread.
/// Only whole binary messages up to <see cref="WebSocketFrames.MaxMessageSize"/> are accepted; anything else closes the link.
/// </summary>
internal sealed class WebSocketLink
{
    /// <summary>How long a close waits for the other end's answer before the socket is dropped.</summary>
    public const int CloseTimeoutMilliseconds = 2000;

    /// <summary>Close statuses from this base up carry a reason byte, as UDP carries it with a kick.</summary>
    public const int ReasonCloseStatusBase = 4000;

    private const int InitialBufferSize = 4096;

    private static int s_running;

    private readonly WebSocket _socket;
    private readonly ConcurrentQueue<WebSocketInbound> _inbound = new();
    private readonly Channel<Outbound> _outbound = Channel.CreateUnbounded<Outbound>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _abort = new();
    private int _closing;

    public WebSocketLink(WebSocket socket)
    {
        _socket = socket;
    }

    /// <summary>Links whose loops have not ended yet, in the whole process; a test's leak check reads it.</summary>
    public static int Running => Volatile.Read(ref s_running);

    public bool IsClosing => Volatile.Read(ref _closing) != 0;

    public static byte ReasonOf(WebSocketCloseStatus? status) =>
        status is { } value && (int)value > ReasonCloseStatusBase && (int)value <= ReasonCloseStatusBase + byte.MaxValue
            ? (byte)((int)value - ReasonCloseStatusBase)
            : (byte)0;

    public static WebSocketCloseStatus StatusFor(byte reason) => (WebSocketCloseStatus)(ReasonCloseStatusBase + reason);

    /// <summary>Runs both loops until the link is closed or lost; the socket is disposed when it ends.</summary>
    public async Task RunAsync()
    {
        Interlocked.Increment(ref s_running);
        try
        {
            Task sending = SendLoopAsync();
            await ReceiveLoopAsync().ConfigureAwait(false);

            // Only a close of the other end still needs our answer; otherwise the send loop has nothing left to do.
            if (_socket.State != WebSocketState.CloseReceived)
            {
                _abort.Cancel();
            }

            await sending.ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Exchange(ref _closing, 1);
            _outbound.Writer.TryComplete();
            _socket.Dispose();
            while (_outbound.Reader.TryRead(out Outbound left))
            {
                left.Release();
            }

            _abort.Dispose();
            Interlocked.Decrement(ref s_running);
        }
    }

    public bool TryReceive(out WebSocketInbound inbound) => _inbound.TryDequeue(out inbound);

    /// <summary>Queues one binary message, the delivery byte and the datagram; false once the link is closing.</summary>
    public bool Send(byte delivery, ReadOnlySpan<byte> datagram)
    {
        if (IsClosing)
        {
            return false;
        }

        int length = WebSocketFrames.DeliverySize + datagram.Length;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(length);
        buffer[0] = delivery;
        datagram.CopyTo(buffer.AsSpan(WebSocketFrames.DeliverySize));
        var outbound = new Outbound(buffer, length, null, null);
        if (!_outbound.Writer.TryWrite(outbound))
        {
            outbound.Release();
            return false;
        }

        return true;
    }

    /// <summary>Sends what is queued, then the close; the socket goes once the other end answers or the wait ends.</summary>
    public void Close(WebSocketCloseStatus status, string? description)
    {
        if (Interlocked.Exchange(ref _closing, 1) == 0)
        {
            _outbound.Writer.TryWrite(new Outbound(null, 0, status, description));
            _outbound.Writer.TryComplete();
        }
    }

    /// <summary>Drops the socket without a close handshake.</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref _closing, 1);
        _outbound.Writer.TryComplete();
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The loops already ended.
        }
    }

    private async Task ReceiveLoopAsync()
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(InitialBufferSize);
        int length = 0;
        bool refused = false;
        try
        {
            while (true)
            {
                ValueWebSocketReceiveResult result = await _socket.ReceiveAsync(buffer.AsMemory(length), _abort.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (!refused)
                    {
                        End(_socket.CloseStatus, length > 0 ? "the link closed in the middle of a message" : null);
                    }

                    Close(_socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, null);
                    return;
                }

                if (refused)
                {
                    // Waiting for the answer to our close; nothing more is read.
                    continue;
                }

                if (result.MessageType == WebSocketMessageType.Text)
                {
                    refused = Refuse(WebSocketCloseStatus.InvalidMessageType, "a text frame");
                    length = 0;
                    continue;
                }

                length += result.Count;
                if (length > WebSocketFrames.MaxMessageSize)
                {
                    refused = Refuse(WebSocketCloseStatus.MessageTooBig, "a message larger than the limit");
                    length = 0;
                    continue;
                }

                if (result.EndOfMessage)
                {
                    byte[] message = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
                    buffer.AsSpan(0, length).CopyTo(message);
                    _inbound.Enqueue(new WebSocketInbound(message, length, false, null, null));
                    length = 0;
                }
                else if (length == buffer.Length)
                {
                    byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, WebSocketFrames.MaxMessageSize + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            if (!refused)
            {
                End(null, IsClosing ? null : e.Message);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private bool Refuse(WebSocketCloseStatus status, string what)
    {
        End(null, "refused " + what);
        Close(status, null);
        return true;
    }

    private void End(WebSocketCloseStatus? status, string? problem) =>
        _inbound.Enqueue(new WebSocketInbound(null, 0, true, status, problem));

    private async Task SendLoopAsync()
    {
        CancellationToken abort = _abort.Token;
        try
        {
            while (await _outbound.Reader.WaitToReadAsync(abort).ConfigureAwait(false))
            {
                while (_outbound.Reader.TryRead(out Outbound outbound))
                {
                    try
                    {
                        if (outbound.Buffer != null)
                        {
                            await _socket.SendAsync(outbound.Buffer.AsMemory(0, outbound.Length), WebSocketMessageType.Binary, true, abort).ConfigureAwait(false);
                            continue;
                        }

                        if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                        {
                            await _socket.CloseOutputAsync(outbound.Status!.Value, outbound.Description, abort).ConfigureAwait(false);
                        }

                        await AwaitCloseAnswerAsync(abort).ConfigureAwait(false);
                        return;
                    }
                    finally
                    {
                        outbound.Release();
                    }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The receive loop reports the loss; a send that failed has nobody left to reach.
            Abort();
        }
    }

    private async Task AwaitCloseAnswerAsync(CancellationToken abort)
    {
        if (_socket.State == WebSocketState.Closed)
        {
            return;
        }

        try
        {
            await Task.Delay(CloseTimeoutMilliseconds, abort).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The receive loop saw the answer, or the link was dropped.
            return;
        }

        Abort();
    }

    private readonly record struct Outbound(byte[]? Buffer, int Length, WebSocketCloseStatus? Status, string? Description)
    {
        public void Release()
        {
            if (Buffer != null)
            {
                ArrayPool<byte>.Shared.Return(Buffer);
            }
        }
    }
}
