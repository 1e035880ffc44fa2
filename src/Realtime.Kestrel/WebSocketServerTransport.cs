using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Realtime.Transport;
using Realtime.Wire;

namespace Realtime.Kestrel;

/// <summary>
/// The WebSocket listener of a <see cref="PeerServer"/> on Kestrel, ws or (with a certificate) wss. Kestrel's threads
/// only accept sockets and upgrade them; from then on <see cref="Update"/> reads each socket itself
/// (<see cref="PolledSockets"/>), and the opening message, the peer limit, heartbeats, timeouts and every event are
/// handled there, as on UDP. Each update takes from a connection only what its peer has
/// room for, and the rest stays in the link, whose socket is not read while it is full: a client that sends faster
/// than its share is slowed. A client that does not read what the server sends is closed once its link is full.
/// </summary>
internal sealed class WebSocketServerTransport : IServerTransport
{
    /// <summary>How long the listener's shutdown waits for its sockets to close.</summary>
    private const int StopTimeoutMilliseconds = 3000;

    private readonly IServerTransportEvents _events;
    private readonly int _disconnectTimeout;
    private readonly IHost _host;
    private readonly ConcurrentQueue<PendingUpgrade> _upgrades = new();
    private readonly ConcurrentQueue<(WebSocketLink? Link, IPAddress? Address, GuardedSocket? Socket)> _accepted = new();
    private readonly List<Connection> _connections = [];
    private readonly PolledSockets _sockets = new();
    private readonly byte[] _heartbeat = new byte[WebSocketFrames.HeartbeatSize];
    private bool _disposed;

    /// <param name="otherSockets">
    /// Another of Kestrel's transports in place of <see cref="PolledSockets"/> (its own socket transport, say), for a
    /// benchmark to set them side by side: the links then read on the threads of that transport.
    /// </param>
    public WebSocketServerTransport(IServerTransportEvents events, IPAddress address, int port, X509Certificate2? certificate, int disconnectTimeout, ListenerLimits limits, IConnectionListenerFactory? otherSockets = null)
    {
        _events = events;
        _disconnectTimeout = disconnectTimeout;
        _host = new HostBuilder()
            .ConfigureServices(services => services.AddSingleton<IHostLifetime, QuietHostLifetime>())
            .ConfigureWebHost(web => web
                .UseKestrel(kestrel =>
                {
                    limits.ApplyTo(kestrel);
                    kestrel.Listen(address, port, listen =>
                    {
                        limits.ApplyTo(listen);
                        if (certificate != null)
                        {
                            listen.UseHttps(certificate);
                        }
                    });
                })
                // Once a WebSocket, a connection is read by Update itself: a message wakes no thread on its way in.
                .ConfigureServices(services => services.AddSingleton<IConnectionListenerFactory>(otherSockets ?? _sockets))
                .Configure(app =>
                {
                    app.Use(ListenerLimits.TrackRequest);
                    app.UseWebSockets();
                    app.Run(AcceptAsync);
                }))
            .Build();

        // Binding a local port completes at once; the server never runs in the browser build, where this would block.
        try
        {
            _host.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            _host.Dispose();
            throw;
        }

        Port = BoundPort.Of(_host.Services);
    }

    public int Port { get; }

    public void Update(long elapsedMilliseconds)
    {
        // What the sockets hold runs through Kestrel into the links here.
        _sockets.Poll();
        while (_upgrades.TryDequeue(out PendingUpgrade? upgrade))
        {
            upgrade.Verdict.TrySetResult(_events.OnArriving(upgrade.Address));
        }

        while (_accepted.TryDequeue(out (WebSocketLink? Link, IPAddress? Address, GuardedSocket? Socket) accepted))
        {
            if (accepted.Link == null)
            {
                // Let on, but its upgrade failed: it holds nothing.
                _events.OnAbandoned(accepted.Address);
                continue;
            }

            var connection = new Connection(this, accepted.Link, accepted.Address, accepted.Socket);
            _connections.Add(connection);
            _events.OnWaiting(connection);
        }

        for (int i = _connections.Count - 1; i >= 0; i--)
        {
            if (!UpdateOrLose(_connections[i], elapsedMilliseconds))
            {
                _connections.RemoveAt(i);
            }
        }
    }

    /// <summary>An update of one connection that fails ends that connection, never the listener.</summary>
    private bool UpdateOrLose(Connection connection, long elapsedMilliseconds)
    {
        try
        {
            return connection.Update(elapsedMilliseconds);
        }
        catch (Exception e)
        {
            connection.Fail(e);
            return false;
        }
    }

    public void Flush()
    {
        // The send loops take each message as soon as it is queued.
    }

    public void CollectSockets(List<Socket> sockets) => _sockets.CollectSockets(sockets);

    public void Closed(Socket socket) => _sockets.Closed(socket);

    public bool HasPending
    {
        get
        {
            if (!_accepted.IsEmpty || !_upgrades.IsEmpty || _sockets.HasResumed)
            {
                return true;
            }

            foreach (Connection connection in _connections)
            {
                if (connection.Link.HasInbound)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (Connection connection in _connections)
        {
            connection.Link.Close(WebSocketCloseStatus.NormalClosure, null);
        }

        _connections.Clear();
        RefuseUpgrades();
        while (_accepted.TryDequeue(out (WebSocketLink? Link, IPAddress? Address, GuardedSocket? Socket) accepted))
        {
            accepted.Link?.Close(WebSocketCloseStatus.EndpointUnavailable, null);
        }

        // Nothing reads the sockets any more: their close handshakes end on the engine.
        _sockets.Release();

        // Shutdown waits for the handlers, which end once their sockets have closed; the close timeout bounds that.
        using var stop = new CancellationTokenSource(StopTimeoutMilliseconds);
        _host.StopAsync(stop.Token).GetAwaiter().GetResult();
        _host.Dispose();
    }

    /// <summary>Upgrades waiting for a verdict when the listener closes: refused, having taken nothing.</summary>
    private void RefuseUpgrades()
    {
        while (_upgrades.TryDequeue(out PendingUpgrade? upgrade))
        {
            upgrade.Verdict.TrySetResult((byte)ServerDisconnectReason.DisconnectByServer);
        }
    }

    /// <summary>
    /// The gate decides on the upgrade request, in the owner's update, before the 101: a refused one is answered there
    /// (503 with the reason) and never holds an upgraded place.
    /// </summary>
    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest || _disposed)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        IPAddress? address = context.Connection.RemoteIpAddress;
        if (_events.GatesArrivals && await VerdictOn(address).ConfigureAwait(false) is var verdict and not 0)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers[WebSocketLink.RefusalHeader] = verdict.ToString(CultureInfo.InvariantCulture);
            return;
        }

        GuardedSocket? guarded = ListenerLimits.GuardOf(context);
        WebSocketLink? link = null;
        try
        {
            if (guarded?.TryUpgrade() == false)
            {
                throw new InvalidOperationException("every upgraded place is held");
            }

            link = new WebSocketLink(await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false)) { Arrived = _events.OnArrived };
        }
        catch (InvalidOperationException)
        {
            // Kestrel's limit of upgraded connections: the client hears the server is busy, the log nothing.
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        finally
        {
            if (link == null)
            {
                _accepted.Enqueue((null, address, null));
                _events.OnArrived();
            }
        }

        _sockets.HandOver(context.Connection.Id);
        _accepted.Enqueue((link, address, guarded));
        _events.OnArrived();
        await link.RunAsync().ConfigureAwait(false);
    }

    /// <summary>The gate's verdict on an upgrade from <paramref name="address"/>, given in the owner's next update.</summary>
    private Task<byte> VerdictOn(IPAddress? address)
    {
        var upgrade = new PendingUpgrade(address);
        _upgrades.Enqueue(upgrade);
        _events.OnArrived();
        if (_disposed)
        {
            RefuseUpgrades();
        }

        return upgrade.Verdict.Task;
    }

    /// <summary>An upgrade request waiting for the gate's verdict, which the owner's update gives.</summary>
    private sealed class PendingUpgrade(IPAddress? address)
    {
        public IPAddress? Address { get; } = address;

        // Kestrel's request goes on on the pool, never inside the owner's update.
        public TaskCompletionSource<byte> Verdict { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class Connection : ServerConnection
    {
        private readonly WebSocketServerTransport _transport;
        private readonly GuardedSocket? _socket;
        private long _silentFor;
        private bool _accepted;
        private bool _closed;
        private bool _abandoned;

        public Connection(WebSocketServerTransport transport, WebSocketLink link, IPAddress? address, GuardedSocket? socket)
        {
            _transport = transport;
            _socket = socket;
            Link = link;
            RemoteAddress = address;
        }

        public WebSocketLink Link { get; }

        public override int MaxUnreliableSize => WireCodec.MaxMessageSize;

        public override IPAddress? RemoteAddress { get; }

        public override bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel, out long sequence)
        {
            sequence = 0;
            if (!_accepted || _closed || Link.Overflowed || channel >= Channels.Count || datagram.Length > WireCodec.MaxMessageSize
                || !Link.Send(WebSocketFrames.Delivery(reliable, channel), datagram, out long number))
            {
                return false;
            }

            if (reliable)
            {
                sequence = number;
            }

            return true;
        }

        /// <summary>
        /// A WebSocket has no acknowledgement of its own that we could see, so a message counts as delivered once it
        /// is written whole to the connection's stream, every message queued before it (on any channel) already
        /// written ahead of it. The stream is ordered and read in order, so nothing sent after it is processed before
        /// it; should the stream break after the write, the client loses the whole connection and processes nothing
        /// sent after it at all. A number counts messages of every channel, which keeps it growing on each channel.
        /// </summary>
        public override long DeliveredThrough(byte channel) => Link.Written;

        public override void Disconnect(byte reason) => Close(WebSocketLink.StatusFor(reason));

        /// <summary>False once the connection is gone.</summary>
        public bool Update(long elapsedMilliseconds)
        {
            _silentFor += elapsedMilliseconds;
            for (int taken = 0; !_closed && taken < MaxReceivedPerUpdate && TakesMore && Link.TryReceive(out WebSocketInbound inbound); taken++)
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

            if (!_closed && Link.Overflowed)
            {
                // What waits for it is dropped: the close is all it still gets, if it ever reads again.
                Lose($"closed: it did not read what the server sent ({Link.OutboundBytes.ToString(CultureInfo.InvariantCulture)} bytes waiting)");
                _closed = true;
                Link.CloseDiscarding(WebSocketLink.StatusFor((byte)ServerDisconnectReason.DisconnectByServerLogic), null);
            }

            if (!_closed && _silentFor > _transport._disconnectTimeout)
            {
                Lose(_accepted ? "a client went silent" : "a client did not send its opening message in time");
                Close(WebSocketCloseStatus.PolicyViolation);
            }

            if (_closed)
            {
                GiveBackPlace();
            }

            return !_closed;
        }

        private void Receive(in WebSocketInbound inbound)
        {
            IServerTransportEvents events = _transport._events;
            if (inbound.IsEnd)
            {
                Lose(inbound.Problem);
                _closed = true;
                return;
            }

            bool split = WebSocketFrames.TrySplit(inbound.Message, out bool reliable, out byte channel, out ReadOnlySpan<byte> message);
            if (!_accepted && !(split && WebSocketFrames.Is(message, MessageKind.WebSocketOpen)))
            {
                // Until it has opened, a client that sends anything else is refused: bad bytes must not keep it alive.
                events.OnError(LogTopic.OpeningMissing, "refused a WebSocket client that did not open with its connect data");
                Close(WebSocketCloseStatus.ProtocolError);
                return;
            }

            if (!split)
            {
                events.OnError(LogTopic.MessageWithoutDelivery, "dropped a WebSocket message without a valid delivery byte");
                return;
            }

            _silentFor = 0;
            if (!_accepted)
            {
                byte verdict = events.OnConnectRequest(WebSocketFrames.Body(message));
                if (verdict != 0)
                {
                    Close(WebSocketLink.StatusFor(verdict));
                    return;
                }

                _accepted = true;
                _socket?.Opened();
                Link.Send(WebSocketFrames.Internal, WebSocketFrames.Accepted);
                events.OnConnected(this);
                return;
            }

            if (WebSocketFrames.TryReadHeartbeat(message, MessageKind.WebSocketPing, out long stamp))
            {
                WebSocketFrames.WriteHeartbeat(_transport._heartbeat, MessageKind.WebSocketPong, stamp);
                Link.Send(WebSocketFrames.Internal, _transport._heartbeat);
                return;
            }

            events.OnReceived(this, message, reliable, channel);
        }

        /// <summary>After a fault of its own: closed, lost and its place given back as any other end.</summary>
        public void Fail(Exception e)
        {
            _transport._events.OnFault(this, e);
            Lose(null);
            Close(WebSocketCloseStatus.InternalServerError);
            GiveBackPlace();
        }

        /// <summary>Once, for a connection that ended before the server took it: its place goes back to its address.</summary>
        private void GiveBackPlace()
        {
            if (!_accepted && !_abandoned)
            {
                _abandoned = true;
                _transport._events.OnAbandoned(RemoteAddress, this);
            }
        }

        /// <summary>Reports the loss of an accepted connection once; a refused one was never reported.</summary>
        private void Lose(string? problem)
        {
            if (problem != null)
            {
                _transport._events.OnError(LogTopic.ClientDropped, "WebSocket client: " + problem);
            }

            if (_accepted && !_closed)
            {
                _closed = true;
                _transport._events.OnDisconnected(this);
            }
        }

        private void Close(WebSocketCloseStatus status)
        {
            _closed = true;
            Link.Close(status, null);
        }
    }
}
