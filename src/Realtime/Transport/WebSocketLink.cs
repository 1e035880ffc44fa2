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
/// A message sent while nothing waits to go is written by the owner's own call, which a socket with room completes at
/// once: no wake-up of the send loop and no thread in between. Only what cannot be written at once waits for the loop.
/// Only whole binary messages up to <see cref="WebSocketFrames.MaxMessageSize"/> are accepted; anything else closes the link.
/// Both queues are bounded in messages and bytes: while the owner has not taken what arrived, the socket is not read
/// (so the sender is slowed by TCP itself), and a send beyond what waits to go is refused (<see cref="Overflowed"/>).
/// </summary>
internal sealed class WebSocketLink
{
    /// <summary>How long a close waits for the other end's answer before the socket is dropped.</summary>
    public const int CloseTimeoutMilliseconds = 2000;

    /// <summary>Close statuses from this base up carry a reason byte, as UDP carries it with a kick.</summary>
    public const int ReasonCloseStatusBase = 4000;

    /// <summary>Received messages the owner has not taken yet, beyond which the socket is not read.</summary>
    public const int MaxInboundMessages = 256;

    /// <summary>Their bytes; one message of the largest size always fits.</summary>
    public const int MaxInboundBytes = 1024 * 1024;

    /// <summary>Messages waiting to be sent, beyond which a send is refused.</summary>
    public const int MaxOutboundMessages = 4096;

    /// <summary>Their bytes: several seconds of a fight's updates for a client that reads slowly, no more.</summary>
    public const int MaxOutboundBytes = 4 * 1024 * 1024;

    private const int InitialBufferSize = 4096;

    private static int s_running;

    private readonly WebSocket _socket;
    private readonly ConcurrentQueue<WebSocketInbound> _inbound = new();
    private readonly Channel<Outbound> _outbound = Channel.CreateUnbounded<Outbound>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _abort = new();
    private readonly SemaphoreSlim _inboundRoom = new(0);
    private int _closing;
    private int _inboundMessages;
    private long _inboundBytes;
    private int _readerWaiting;
    private int _outboundMessages;
    private long _outboundBytes;
    private int _overflowed;
    private int _discardOutbound;
    private int _running;

    // Queued by the owner (only it sends), and written by the send loop.
    private long _queued;
    private long _written;

    public WebSocketLink(WebSocket socket)
    {
        _socket = socket;
    }

    /// <summary>Links whose loops have not ended yet, in the whole process; a test's leak check reads it.</summary>
    public static int Running => Volatile.Read(ref s_running);

    public bool IsClosing => Volatile.Read(ref _closing) != 0;

    /// <summary>A send was refused because too much already waited to go: the other end does not read.</summary>
    public bool Overflowed => Volatile.Read(ref _overflowed) != 0;

    /// <summary>Messages received and not taken yet.</summary>
    public int InboundMessages => Volatile.Read(ref _inboundMessages);

    /// <summary>Whether a message or the link's end waits to be taken.</summary>
    public bool HasInbound => !_inbound.IsEmpty;

    /// <summary>Bytes received and not taken yet.</summary>
    public long InboundBytes => Interlocked.Read(ref _inboundBytes);

    /// <summary>Bytes queued and not sent yet.</summary>
    public long OutboundBytes => Interlocked.Read(ref _outboundBytes);

    /// <summary>Whether the receive loop waits for the owner to take what arrived.</summary>
    public bool IsReadPaused => Volatile.Read(ref _readerWaiting) != 0;

    /// <summary>
    /// The messages handed whole to the socket, in the order they were queued: the first <see cref="Written"/> of them
    /// are on the connection's stream, ahead of everything queued after them.
    /// </summary>
    public long Written => Interlocked.Read(ref _written);

    private bool IsInboundFull => Volatile.Read(ref _inboundMessages) >= MaxInboundMessages || Interlocked.Read(ref _inboundBytes) >= MaxInboundBytes;

    // Once this end closes, nobody takes what arrives: the loop reads on only to see the other end's answer.
    private bool MustPause => IsInboundFull && !IsClosing;

    public static byte ReasonOf(WebSocketCloseStatus? status) =>
        status is { } value && (int)value > ReasonCloseStatusBase && (int)value <= ReasonCloseStatusBase + byte.MaxValue
            ? (byte)((int)value - ReasonCloseStatusBase)
            : (byte)0;

    /// <summary>The header of an upgrade refused before its 101: the reason byte, as a close status would carry it after.</summary>
    public const string RefusalHeader = "Refusal-Reason";

    public static WebSocketCloseStatus StatusFor(byte reason) => (WebSocketCloseStatus)(ReasonCloseStatusBase + reason);

    /// <summary>Runs both loops until the link is closed or lost; the socket is disposed when it ends.</summary>
    public async Task RunAsync()
    {
        Interlocked.Increment(ref s_running);
        Volatile.Write(ref _running, 1);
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
                LeftQueue(left);
            }

            _abort.Dispose();
            Interlocked.Decrement(ref s_running);
        }
    }

    /// <summary>Called on the receive loop's thread after each message it queued, and after the end.</summary>
    public Action? Arrived { get; init; }

    public bool TryReceive(out WebSocketInbound inbound)
    {
        if (!_inbound.TryDequeue(out inbound))
        {
            return false;
        }

        if (!inbound.IsEnd)
        {
            Interlocked.Decrement(ref _inboundMessages);
            Interlocked.Add(ref _inboundBytes, -inbound.Length);
        }

        if (!IsInboundFull)
        {
            WakeReader();
        }

        return true;
    }

    /// <summary>
    /// Queues one binary message, the delivery byte and the datagram; false once the link is closing, or when the
    /// message would take the queue past its bounds (then <see cref="Overflowed"/> is set).
    /// </summary>
    public bool Send(byte delivery, ReadOnlySpan<byte> datagram) => Send(delivery, datagram, out _);

    /// <inheritdoc cref="Send(byte, ReadOnlySpan{byte})"/>
    /// <param name="number">The message's place among all queued on this link, from 1, which <see cref="Written"/> counts.</param>
    public bool Send(byte delivery, ReadOnlySpan<byte> datagram, out long number)
    {
        number = 0;
        if (IsClosing)
        {
            return false;
        }

        int length = WebSocketFrames.DeliverySize + datagram.Length;
        if (Volatile.Read(ref _outboundMessages) >= MaxOutboundMessages || Interlocked.Read(ref _outboundBytes) + length > MaxOutboundBytes)
        {
            Volatile.Write(ref _overflowed, 1);
            return false;
        }

        byte[] buffer = ArrayPool<byte>.Shared.Rent(length);
        buffer[0] = delivery;
        datagram.CopyTo(buffer.AsSpan(WebSocketFrames.DeliverySize));
        var outbound = new Outbound(buffer, length, null, null, null);

        // The only message counted: none waits ahead of it, and the send loop writes nothing meanwhile (only the
        // owner sends, and the loop uncounts a message after its write). Before the loops run, messages only queue.
        if (Interlocked.Increment(ref _outboundMessages) == 1 && Volatile.Read(ref _running) != 0 && Volatile.Read(ref _discardOutbound) == 0)
        {
            Interlocked.Add(ref _outboundBytes, length);
            number = ++_queued;
            SendInline(outbound);
            return true;
        }

        Interlocked.Add(ref _outboundBytes, length);
        if (!_outbound.Writer.TryWrite(outbound))
        {
            LeftQueue(outbound);
            return false;
        }

        number = ++_queued;
        return true;
    }

    /// <summary>Writes a message from the owner's thread; what the socket cannot take at once the send loop waits for.</summary>
    private void SendInline(in Outbound outbound)
    {
        ValueTask writing;
        try
        {
            writing = _socket.SendAsync(outbound.Buffer.AsMemory(0, outbound.Length), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        catch (Exception e) when (IsLoss(e))
        {
            LeftQueue(outbound);
            Abort();
            return;
        }

        if (writing.IsCompleted)
        {
            try
            {
                writing.GetAwaiter().GetResult();
                Interlocked.Increment(ref _written);
            }
            catch (Exception e) when (IsLoss(e))
            {
                // The receive loop reports the loss.
                Abort();
            }
            finally
            {
                LeftQueue(outbound);
            }

            return;
        }

        // Everything sent after it queues behind it, so the loop counts it written before them.
        var pending = outbound with { Writing = writing.AsTask() };
        if (!_outbound.Writer.TryWrite(pending))
        {
            LeftQueue(pending);
        }
    }

    private static bool IsLoss(Exception e) => e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException;

    /// <summary>
    /// Sends what is queued, then the close; the socket goes once the other end answers, and at the latest after
    /// <see cref="CloseTimeoutMilliseconds"/>, even when a send is stuck on an end that reads nothing.
    /// </summary>
    public void Close(WebSocketCloseStatus status, string? description)
    {
        if (Interlocked.Exchange(ref _closing, 1) == 0)
        {
            _outbound.Writer.TryWrite(new Outbound(null, 0, status, description, null));
            _outbound.Writer.TryComplete();
            WakeReader();
            try
            {
                _abort.CancelAfter(CloseTimeoutMilliseconds);
            }
            catch (ObjectDisposedException)
            {
                // The loops already ended.
            }
        }
    }

    /// <summary>As <see cref="Close"/>, but what still waits to be sent is dropped: the close goes next.</summary>
    public void CloseDiscarding(WebSocketCloseStatus status, string? description)
    {
        Volatile.Write(ref _discardOutbound, 1);
        Close(status, description);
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
                    if (!IsClosing)
                    {
                        byte[] message = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
                        buffer.AsSpan(0, length).CopyTo(message);
                        Interlocked.Increment(ref _inboundMessages);
                        Interlocked.Add(ref _inboundBytes, length);
                        _inbound.Enqueue(new WebSocketInbound(message, length, false, null, null));
                        Arrived?.Invoke();
                        if (MustPause)
                        {
                            await WaitForRoomAsync().ConfigureAwait(false);
                        }
                    }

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

    /// <summary>Holds the receive loop while the owner has not taken what arrived, so the socket is not read meanwhile.</summary>
    private async Task WaitForRoomAsync()
    {
        while (MustPause)
        {
            Volatile.Write(ref _readerWaiting, 1);
            if (MustPause)
            {
                await _inboundRoom.WaitAsync(_abort.Token).ConfigureAwait(false);
            }
        }

        Volatile.Write(ref _readerWaiting, 0);
    }

    private void WakeReader()
    {
        if (Interlocked.Exchange(ref _readerWaiting, 0) != 0)
        {
            _inboundRoom.Release();
        }
    }

    private bool Refuse(WebSocketCloseStatus status, string what)
    {
        End(null, "refused " + what);
        Close(status, null);
        return true;
    }

    private void End(WebSocketCloseStatus? status, string? problem)
    {
        _inbound.Enqueue(new WebSocketInbound(null, 0, true, status, problem));
        Arrived?.Invoke();
    }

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
                        if (outbound.Writing != null)
                        {
                            // Bounded like a send of the loop's own: a close cancels the wait after its time-out.
                            await outbound.Writing.WaitAsync(abort).ConfigureAwait(false);
                            Interlocked.Increment(ref _written);
                            continue;
                        }

                        if (outbound.Buffer != null)
                        {
                            if (Volatile.Read(ref _discardOutbound) == 0)
                            {
                                await _socket.SendAsync(outbound.Buffer.AsMemory(0, outbound.Length), WebSocketMessageType.Binary, true, abort).ConfigureAwait(false);
                                Interlocked.Increment(ref _written);
                            }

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
                        LeftQueue(outbound);
                    }
                }
            }
        }
        catch (Exception e) when (IsLoss(e))
        {
            // The receive loop reports the loss; a send that failed has nobody left to reach.
            Abort();
        }
    }

    /// <summary>A queued message has left the queue, sent or not; its buffer goes back to the pool.</summary>
    private void LeftQueue(in Outbound outbound)
    {
        if (outbound.Buffer != null)
        {
            Interlocked.Decrement(ref _outboundMessages);
            Interlocked.Add(ref _outboundBytes, -outbound.Length);
        }

        outbound.Release();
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

    /// <summary>A message, or the close (no buffer); <paramref name="Writing"/> is the owner's write still under way.</summary>
    private readonly record struct Outbound(byte[]? Buffer, int Length, WebSocketCloseStatus? Status, string? Description, Task? Writing)
    {
        public void Release()
        {
            // A write the socket never finished may still read the buffer: that one is left to the collector.
            if (Buffer != null && Writing is not { IsCompleted: false })
            {
                ArrayPool<byte>.Shared.Return(Buffer);
            }
        }
    }
}
