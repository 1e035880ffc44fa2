using System;
using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.Versioning;
using System.Threading;
using System.Threading.Tasks;
using Realtime.Wire;

namespace Realtime.Transport;

/// <summary>
/// ws:// or wss:// through <see cref="ClientWebSocket"/>, for the browser build. Off the browser the socket beneath it
/// is read in <see cref="Update"/> itself (<see cref="OwnerReadStream"/>); in the browser the platform's socket queues
/// what arrives. Opening, the handshake, the heartbeat and every event happen in <see cref="Update"/>. Nothing here
/// blocks, so it also runs where the runtime has no threads to spare. Every message is reliable and ordered; the
/// reliable flag and the channel travel with it and change nothing on the way.
/// </summary>
internal sealed class WebSocketClientTransport : IClientTransport
{
    private readonly IClientTransportEvents _events;
    private readonly bool _secure;
    private readonly IPEndPoint? _forcedTarget;
    private readonly RemoteCertificateValidationCallback? _certificateValidation;
    private readonly byte[] _heartbeat = new byte[WebSocketFrames.HeartbeatSize];
    private CancellationTokenSource? _opening;
    private Task<WebSocket>? _openTask;
    private Opened? _opened;
    private WebSocketLink? _link;
    private byte[] _openMessage = [];
    private State _state;
    private int _disconnectTimeout;
    private int _heartbeatInterval;
    private long _now;
    private long _silentFor;
    private long _lastPingAt;
    private int _roundTripTime;

    /// <param name="forcedTarget">When set, every connect goes there whatever address it names (tests, local servers).</param>
    /// <param name="certificateValidation">Replaces the system's check of the server certificate; only tests set it.</param>
    public WebSocketClientTransport(IClientTransportEvents events, bool secure, IPEndPoint? forcedTarget, RemoteCertificateValidationCallback? certificateValidation)
    {
        _events = events;
        _secure = secure;
        _forcedTarget = forcedTarget;
        _certificateValidation = certificateValidation;
    }

    private enum State
    {
        Idle,
        Opening,
        Handshake,
        Open,
    }

    /// <summary>Nothing is sent unreliably, so the only limit is the message size.</summary>
    public int MaxUnreliableSize => WireCodec.MaxMessageSize;

    public int RoundTripTime => _roundTripTime;

    public void Connect(ServerAddress address, ReadOnlySpan<byte> connectData, int disconnectTimeout)
    {
        Disconnect();
        _openMessage = WebSocketFrames.Open(connectData);
        _disconnectTimeout = disconnectTimeout;
        _heartbeatInterval = Heartbeat.Interval(disconnectTimeout);
        _silentFor = 0;
        _state = State.Opening;
        _opening = new CancellationTokenSource();
        Uri? target = TargetOf(address);
        // A host no URI can hold fails like an unknown one, at the next update, never out of Connect.
        if (target == null)
        {
            _openTask = Task.FromException<WebSocket>(new SocketException((int)SocketError.HostNotFound));
        }
        else if (OperatingSystem.IsBrowser())
        {
            _openTask = OpenAsync(target, _certificateValidation, _opening.Token);
        }
        else
        {
            _opened = new Opened();
            _openTask = OpenOwnerReadAsync(target, _certificateValidation, _opened, _opening.Token);
        }
    }

    public void Update(long elapsedMilliseconds)
    {
        // What the socket holds runs through the WebSocket into the link here, the HTTP answer while opening too.
        if (!OperatingSystem.IsBrowser())
        {
            _opened?.Stream?.Pump();
        }

        _now += elapsedMilliseconds;
        _silentFor += elapsedMilliseconds;
        if (_state == State.Opening)
        {
            UpdateOpening();
            return;
        }

        if (_link is not { } link)
        {
            return;
        }

        // At most what the link holds: while this drains, its loop reads on, and a fast server would keep it here.
        for (int taken = 0; taken < WebSocketLink.MaxInboundMessages && _link == link && link.TryReceive(out WebSocketInbound inbound); taken++)
        {
            try
            {
                Receive(inbound);
            }
            finally
            {
                inbound.Release();
            }
        }

        if (_link != link)
        {
            return;
        }

        if (_silentFor > _disconnectTimeout)
        {
            End(_state == State.Open ? TransportDisconnectReason.Timeout : TransportDisconnectReason.ConnectFailed, 0);
            return;
        }

        if (_state == State.Open && _now - _lastPingAt >= _heartbeatInterval)
        {
            _lastPingAt = _now;
            WebSocketFrames.WriteHeartbeat(_heartbeat, MessageKind.WebSocketPing, _now);
            link.Send(WebSocketFrames.Internal, _heartbeat);
        }
    }

    public void Flush()
    {
        // A message is written as it is sent, or taken by the send loop as soon as it is queued.
    }

    public bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel)
    {
        if (_state != State.Open || _link == null || channel >= Channels.Count)
        {
            return false;
        }

        if (datagram.Length > WireCodec.MaxMessageSize)
        {
            _events.OnError("send refused: the message is larger than the server takes");
            return false;
        }

        return _link.Send(WebSocketFrames.Delivery(reliable, channel), datagram);
    }

    /// <summary>Starts the close handshake and lets go; the socket is released by its loops within the close timeout.</summary>
    public void Disconnect()
    {
        if (_opening != null)
        {
            _opening.Cancel();
            DisposeWhenOpened(_openTask!, _opening);
            _opening = null;
            _openTask = null;
        }

        _link?.Close(WebSocketCloseStatus.NormalClosure, null);
        _link = null;
        // Nothing pumps it any more: the close handshake is read on the engine.
        if (!OperatingSystem.IsBrowser())
        {
            _opened?.Stream?.GiveBack();
        }

        _opened = null;
        _state = State.Idle;
    }

    public void Dispose() => Disconnect();

    private static async Task<WebSocket> OpenAsync(Uri target, RemoteCertificateValidationCallback? certificateValidation, CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        try
        {
            // Left alone unless a test sets it: the browser refuses the option, and the product keeps the system's check.
            if (certificateValidation != null && !OperatingSystem.IsBrowser())
            {
                socket.Options.RemoteCertificateValidationCallback = certificateValidation;
            }

            // A refusal before the 101 names its reason in a header; the browser shows a page no answer's details.
            if (!OperatingSystem.IsBrowser())
            {
                socket.Options.CollectHttpResponseDetails = true;
            }

            await socket.ConnectAsync(target, cancel).ConfigureAwait(false);
            return socket;
        }
        catch (WebSocketException e) when (!OperatingSystem.IsBrowser())
        {
            Exception failure = UpgradeRefusedException.From(socket, e);
            socket.Dispose();
            throw failure;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens on a socket of our own beneath the WebSocket, read by the owner's updates (<see cref="OwnerReadStream"/>):
    /// no thread is woken for what arrives.
    /// </summary>
    [UnsupportedOSPlatform("browser")]
    private static async Task<WebSocket> OpenOwnerReadAsync(Uri target, RemoteCertificateValidationCallback? certificateValidation, Opened opened, CancellationToken cancel)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancelConnect) =>
            {
                var stream = new OwnerReadStream(await ConnectUnwatchedAsync(context.DnsEndPoint, cancelConnect).ConfigureAwait(false));
                opened.Stream = stream;
                return stream;
            },
        };
        if (certificateValidation != null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = certificateValidation;
        }

        using var invoker = new HttpMessageInvoker(handler);
        var webSocket = new ClientWebSocket();
        webSocket.Options.CollectHttpResponseDetails = true;
        try
        {
            await webSocket.ConnectAsync(target, invoker, cancel).ConfigureAwait(false);
            return webSocket;
        }
        catch (WebSocketException e)
        {
            Exception failure = UpgradeRefusedException.From(webSocket, e);
            webSocket.Dispose();
            throw failure;
        }
        catch
        {
            webSocket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Connects without the runtime's socket engine, which would otherwise watch the socket for good and wake for every
    /// byte that comes: the connect is started without waiting and its end looked for every millisecond.
    /// </summary>
    [UnsupportedOSPlatform("browser")]
    private static async ValueTask<Socket> ConnectUnwatchedAsync(DnsEndPoint target, CancellationToken cancel)
    {
        IPAddress[] addresses = IPAddress.TryParse(target.Host, out IPAddress? literal)
            ? [literal]
            : await Dns.GetHostAddressesAsync(target.Host, cancel).ConfigureAwait(false);
        SocketException? failed = null;
        foreach (IPAddress address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, Blocking = false };
            try
            {
                int error = await ConnectOnce(socket, new IPEndPoint(address, target.Port), cancel).ConfigureAwait(false);
                if (error == 0)
                {
                    return socket;
                }

                // Refused, or an address this machine cannot reach (an IPv6 one without IPv6): the next may do.
                failed = new SocketException(error);
                socket.Dispose();
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        throw failed ?? new SocketException((int)SocketError.HostNotFound);
    }

    /// <summary>The connect's end: 0 once connected, else the socket's error.</summary>
    [UnsupportedOSPlatform("browser")]
    private static async ValueTask<int> ConnectOnce(Socket socket, IPEndPoint target, CancellationToken cancel)
    {
        try
        {
            socket.Connect(target);
            return 0;
        }
        catch (SocketException e) when (e.SocketErrorCode is not (SocketError.WouldBlock or SocketError.InProgress))
        {
            return (int)e.SocketErrorCode;
        }
        catch (SocketException)
        {
            // Under way.
        }

        while (!socket.Poll(0, SelectMode.SelectWrite) && !socket.Poll(0, SelectMode.SelectError))
        {
            await Task.Delay(1, cancel).ConfigureAwait(false);
        }

        return (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
    }

    /// <summary>A connect given up while it was opening may still open; its socket must not outlive it.</summary>
    private static void DisposeWhenOpened(Task<WebSocket> opening, CancellationTokenSource cancel) =>
        opening.ContinueWith(
            static (task, state) =>
            {
                ((CancellationTokenSource)state!).Dispose();
                if (task.IsCompletedSuccessfully)
                {
                    task.GetAwaiter().GetResult().Dispose();
                }
            },
            cancel,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);

    /// <summary>What failed and, where it lies deeper, why: "Unable to connect to the remote server (Connection refused)".</summary>
    private static string Describe(Exception error)
    {
        Exception cause = error;
        while (cause.InnerException != null)
        {
            cause = cause.InnerException;
        }

        return cause == error || error.Message.Contains(cause.Message, StringComparison.Ordinal) ? error.Message : error.Message + " (" + cause.Message + ")";
    }

    private static bool IsUnknownHost(Exception? error)
    {
        for (Exception? e = error; e != null; e = e.InnerException)
        {
            if (e is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData })
            {
                return true;
            }
        }

        return false;
    }

    private Uri? TargetOf(ServerAddress address)
    {
        string scheme = _secure ? "wss" : "ws";
        if (_forcedTarget != null)
        {
            return new UriBuilder(scheme, _forcedTarget.Address.ToString(), _forcedTarget.Port, "/").Uri;
        }

        try
        {
            return new UriBuilder(scheme, address.Host, address.Port, "/").Uri;
        }
        catch (UriFormatException)
        {
            return null;
        }
    }

    private void UpdateOpening()
    {
        Task<WebSocket> opening = _openTask!;
        if (!opening.IsCompleted)
        {
            if (_silentFor > _disconnectTimeout)
            {
                Disconnect();
                _events.OnError("the server did not open the WebSocket in time");
                _events.OnDisconnected(TransportDisconnectReason.ConnectFailed, 0);
            }

            return;
        }

        _opening!.Dispose();
        _opening = null;
        _openTask = null;
        if (!opening.IsCompletedSuccessfully)
        {
            Exception? error = opening.Exception?.GetBaseException();
            _state = State.Idle;
            if (opening.Exception?.InnerException is UpgradeRefusedException refused)
            {
                _events.OnDisconnected(TransportDisconnectReason.Rejected, refused.Reason);
                return;
            }

            _events.OnError("could not open the WebSocket: " + (error == null ? "cancelled" : Describe(error)));
            _events.OnDisconnected(IsUnknownHost(opening.Exception) ? TransportDisconnectReason.UnknownHost : TransportDisconnectReason.ConnectFailed, 0);
            return;
        }

        var link = new WebSocketLink(opening.GetAwaiter().GetResult());
        _ = link.RunAsync();
        _link = link;
        _state = State.Handshake;
        _silentFor = 0;
        link.Send(WebSocketFrames.Internal, _openMessage);
    }

    private void Receive(in WebSocketInbound inbound)
    {
        if (inbound.IsEnd)
        {
            if (inbound.Problem != null)
            {
                _events.OnError(inbound.Problem);
            }

            byte reason = WebSocketLink.ReasonOf(inbound.CloseStatus);
            TransportDisconnectReason why = (_state, inbound.CloseStatus) switch
            {
                (State.Handshake, not null) when reason != 0 => TransportDisconnectReason.Rejected,
                (State.Handshake, _) => TransportDisconnectReason.ConnectFailed,
                (_, not null) => TransportDisconnectReason.ClosedByRemote,
                _ => TransportDisconnectReason.NetworkError,
            };
            End(why, reason);
            return;
        }

        _silentFor = 0;
        if (!WebSocketFrames.TrySplit(inbound.Message, out bool reliable, out byte channel, out ReadOnlySpan<byte> message))
        {
            _events.OnError("dropped a WebSocket message without a valid delivery byte");
            return;
        }

        if (_state == State.Handshake)
        {
            if (message.SequenceEqual(WebSocketFrames.Accepted))
            {
                _state = State.Open;
                _lastPingAt = _now - _heartbeatInterval;
                _events.OnConnected();
                return;
            }

            _events.OnError("the server did not answer the opening message");
            End(TransportDisconnectReason.ConnectFailed, 0);
            return;
        }

        if (WebSocketFrames.TryReadHeartbeat(message, MessageKind.WebSocketPong, out long sentAt))
        {
            _roundTripTime = (int)Math.Clamp(_now - sentAt, 0, int.MaxValue);
            _events.OnRoundTripTime(_roundTripTime);
            return;
        }

        _events.OnReceived(message, reliable, channel);
    }

    /// <summary>What an owner-read open made: the stream it reads, once the socket is connected.</summary>
    private sealed class Opened
    {
        public volatile OwnerReadStream? Stream;
    }

    private void End(TransportDisconnectReason reason, byte remoteReason)
    {
        Disconnect();
        _events.OnDisconnected(reason, remoteReason);
    }
}
