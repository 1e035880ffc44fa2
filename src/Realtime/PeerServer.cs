using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Runtime.Versioning;
using System.Threading;
using Realtime.Security;
using Realtime.Transport;
using Realtime.Wire;

namespace Realtime;

/// <summary>
/// The server end: accepts peers that ask for its application name, answers key exchanges and time fetches itself,
/// and hands every request to its <see cref="RequestHandler"/>. Like <see cref="Peer"/> it runs no thread: its
/// caller drives it with <see cref="Service"/>, the only place its handler and events are called.
/// </summary>
[UnsupportedOSPlatform("browser")]
public sealed class PeerServer : IDisposable, IServerTransportEvents
{
    private readonly string _applicationName;
    private readonly RequestHandler _handler;
    private readonly IRealtimeClock _clock;
    private readonly List<IServerTransport> _transports = [];
    private readonly List<ServerPeer> _peers = [];
    private readonly List<ServerPeer> _servicing = [];
    private readonly List<ServerPeer> _nextRound = [];
    private readonly List<Socket> _waitingOn = [];
    private readonly Queue<Notice> _notices = new();
    private readonly AddressRateLimiter _keyExchanges = new(DefaultKeyExchangesPerAddress, DefaultKeyExchanges);
    private readonly RepeatedLog _repeats = new();
    private readonly Stack<OperationRequest> _spareRequests = new();
    private readonly bool[] _withoutReceipts = new bool[Channels.Count];
    private InMemoryListener? _inMemory;
    private TrafficSignal? _signal;
    private long _lastUpdateAt;
    private int _nextPeerId;

    public PeerServer(string applicationName, RequestHandler handler)
        : this(applicationName, handler, new StopwatchClock())
    {
    }

    public PeerServer(string applicationName, RequestHandler handler, IRealtimeClock clock)
    {
        _applicationName = applicationName ?? throw new ArgumentNullException(nameof(applicationName));
        _handler = handler ?? throw new ArgumentNullException(nameof(handler));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _lastUpdateAt = clock.ElapsedMilliseconds;
    }

    private enum NoticeKind
    {
        Connected,
        Disconnected,
        Debug,

        // The report of a debug handler's own fault: should it throw too, it is dropped, or the reports would loop.
        DebugFault,
    }

    public event Action<ServerPeer>? PeerConnected;

    public event Action<ServerPeer>? PeerDisconnected;

    /// <summary>
    /// Server-side messages (dropped datagrams, refused connects) up to <see cref="DebugOut"/>. Of many alike, the
    /// first in <see cref="RepeatedLog.IntervalMilliseconds"/> comes as it happens, the rest as one count at the end.
    /// </summary>
    public event Action<DebugLevel, string>? DebugReturn;

    /// <summary>The peer limit of a new server: a lobby's worth of players on one process.</summary>
    public const int DefaultMaxPeers = 1000;

    /// <summary>The key exchanges a new server lets one address start: ten a second, twenty at once.</summary>
    public static readonly RateLimit DefaultKeyExchangesPerAddress = new(10, 20);

    /// <summary>The key exchanges a new server starts in all: a hundred a second (about a tenth of its thread), two hundred at once.</summary>
    public static readonly RateLimit DefaultKeyExchanges = new(100, 200);

    /// <summary>
    /// Handling time between two flushes of the transports, at most: an answer leaves soon after it is made, not after
    /// the whole update. A flush of UDP runs LiteNetLib's update over every connection, so not after every answer.
    /// </summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(1);

    private const int MaxSpareRequests = 256;

    /// <summary>More peers than this are refused; the client reports 1042.</summary>
    public int MaxPeers { get; set; } = DefaultMaxPeers;

    /// <summary>Milliseconds without traffic before a peer counts as gone; applies to listeners started afterwards.</summary>
    public int DisconnectTimeout { get; set; } = 10000;

    public DebugLevel DebugOut { get; set; } = DebugLevel.Warning;

    /// <summary>
    /// When set, every key exchange answer is signed with it, and clients that pin its public key
    /// (<see cref="Peer.ServerIdentity"/>) can tell this server from anyone in between.
    /// </summary>
    public ECDsa? IdentityKey { get; set; }

    /// <summary>
    /// Operations that only count when they came encrypted: a request for one that arrives in clear is dropped with a
    /// warning and never reaches the handler. Null when every operation may come in clear.
    /// </summary>
    public Func<byte, bool>? RequiresEncryption { get; set; }

    /// <summary>
    /// Requests of one peer that may wait for the handler at once; one more is not handled but given to
    /// <see cref="RefuseRequest"/> as it arrives (dropped with a warning without it). Unlimited by default, where only
    /// <see cref="ServerPeer.MaxWaitingRequests"/> bounds a peer.
    /// </summary>
    public int MaxRequestsInFlight { get; set; } = int.MaxValue;

    /// <summary>
    /// Answers a request over <see cref="MaxRequestsInFlight"/>, cheaply and at once: it is called inside the transports'
    /// receive, where it may send and do nothing else.
    /// </summary>
    public RequestHandler? RefuseRequest { get; set; }

    /// <summary>
    /// Whether requests are lent to the handler rather than given: once the handler (or <see cref="RefuseRequest"/>)
    /// returns, the request and its parameter map are read into again for a later one, so a handler keeps neither past
    /// its return, only the values it takes out of the map. Saves a request and its map a request; off by default.
    /// </summary>
    public bool LendsRequests { get; set; }

    /// <summary>
    /// Requests one peer may send (a token bucket: so many a second, and a burst); one beyond it is not handled but given
    /// to <see cref="RefuseOverRate"/> as it arrives, and a peer refused more than <see cref="RequestFloodFactor"/>
    /// bursts in all is cut off. Null: no rate. Operations of <see cref="OutsideRequestRate"/> do not count.
    /// </summary>
    public RateLimit? RequestRate { get; set; }

    /// <summary>Bursts of <see cref="RequestRate"/> refused after which a peer is disconnected.</summary>
    public int RequestFloodFactor { get; set; } = 4;

    /// <summary>Operations with a rate of their own (a fight's inputs), which <see cref="RequestRate"/> leaves alone.</summary>
    public Func<byte, bool>? OutsideRequestRate { get; set; }

    /// <summary>Answers a request over <see cref="RequestRate"/>, as <see cref="RefuseRequest"/> does one over the requests in flight.</summary>
    public RequestHandler? RefuseOverRate { get; set; }

    /// <summary>Decides on each new connection before its connect data is read; null lets every one on.</summary>
    public IConnectionGate? Gate { get; set; }

    public IReadOnlyList<ServerPeer> Peers => _peers;

    /// <summary>The server clock in milliseconds, as answered to time fetches.</summary>
    public long Timestamp => _clock.ElapsedMilliseconds;

    /// <summary>
    /// Key exchanges one source address may start (an IPv6 /64 counts as one): a second's worth, and a burst after a
    /// quiet while. Beyond it an exchange is refused at once, with no key made.
    /// </summary>
    public RateLimit KeyExchangesPerAddress
    {
        get => _keyExchanges.PerAddress;
        set => _keyExchanges.PerAddress = value;
    }

    /// <summary>Key exchanges all clients together may start, as <see cref="KeyExchangesPerAddress"/> for one.</summary>
    public RateLimit KeyExchanges
    {
        get => _keyExchanges.Total ?? default;
        set => _keyExchanges.Total = value;
    }

    /// <summary>Key exchanges refused for either rate since the server started.</summary>
    public long KeyExchangesRefused => _keyExchanges.Refused;

    /// <summary>Key pairs made for key exchanges, so that tests can see what a refused exchange cost.</summary>
    internal int KeyAgreementsCreated { get; private set; }

    internal InMemoryListener InMemory
    {
        get
        {
            if (_inMemory == null)
            {
                _inMemory = new InMemoryListener(this, DisconnectTimeout);
                _transports.Add(_inMemory);
            }

            return _inMemory;
        }
    }

    /// <summary>Listens for UDP on 127.0.0.1; port 0 takes a free one. Returns the port.</summary>
    public int StartUdp(int port = 0) => StartUdp(IPAddress.Loopback, port);

    /// <summary>Listens for UDP on an IPv4 <paramref name="address"/>; port 0 takes a free one. Returns the port.</summary>
    public int StartUdp(IPAddress address, int port)
    {
        var transport = new UdpServerTransport(this, address, port, DisconnectTimeout);
        _transports.Add(transport);
        return transport.Port;
    }

    /// <summary>Adds a listener made elsewhere (the WebSocket one lives beside Kestrel, out of the client's way).</summary>
    internal void AddTransport(IServerTransport transport)
    {
        _transports.Add(transport);
        _signal ??= new TrafficSignal();
    }

    /// <summary>
    /// Receives, answers, checks timeouts, then calls the events for everything that happened and the handler for
    /// each peer's requests in turn, at most <see cref="ServerPeer.RequestsPerUpdate"/> of each; the rest wait for the next call.
    /// </summary>
    public void Service()
    {
        long now = _clock.ElapsedMilliseconds;
        long elapsed = Math.Max(0, now - _lastUpdateAt);
        _lastUpdateAt = now;
        foreach (IServerTransport transport in _transports)
        {
            // A listener that fails, whatever it was doing, must not keep the others from their update.
            try
            {
                transport.Update(elapsed);
            }
            catch (Exception e)
            {
                Debug(DebugLevel.Error, LogTopic.ConnectionFault, $"a listener's update ended after an unexpected fault: {e.GetType().Name}: {e.Message}");
            }
        }

        while (_repeats.TryTakeSummary(now, out DebugLevel level, out string summary))
        {
            _notices.Enqueue(new Notice(NoticeKind.Debug, null, level, summary));
        }

        bool delivered = DeliverNotices();
        delivered |= HandleRequests();
        delivered |= DeliverNotices();

        // Answers given by the handler, and the acknowledgements of what came, leave now rather than at the next call.
        Flush();
    }

    /// <summary>
    /// Waits until traffic arrives for the next <see cref="Service"/> or <paramref name="timeoutMilliseconds"/> pass,
    /// whichever comes first, on the listeners' sockets rather than for a fixed time; returns at once while requests
    /// wait beyond a share. True when there is something to service. A loop of Service and this answers each request as
    /// soon as it came, and the timeout keeps the timers (resends, heartbeats, the owner's) running when nothing comes.
    /// </summary>
    public bool WaitForTraffic(int timeoutMilliseconds)
    {
        _signal?.Reset();
        foreach (ServerPeer peer in _peers)
        {
            if (peer.WaitingRequests > 0)
            {
                return true;
            }
        }

        _waitingOn.Clear();
        foreach (IServerTransport transport in _transports)
        {
            if (transport.HasPending)
            {
                return true;
            }

            transport.CollectSockets(_waitingOn);
        }

        if (_signal != null)
        {
            _waitingOn.Add(_signal.Socket);
        }

        if (_waitingOn.Count == 0)
        {
            return false;
        }

        try
        {
            BeforeWait?.Invoke(_waitingOn);
            Socket.Select(_waitingOn, null, null, timeoutMilliseconds * 1000);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // Another thread (Kestrel's, say) closed one of them since the collection: that one is dropped and its
            // connection ends in the next service; the others are looked at again then. With none closed the error
            // may well come again at once, so the time-out is waited out rather than the caller's loop spun.
            if (!DropClosed())
            {
                Debug(DebugLevel.Warning, LogTopic.SocketError, $"could not wait for traffic, waited out {timeoutMilliseconds.ToString(CultureInfo.InvariantCulture)} ms instead: {e.GetType().Name}: {e.Message}");
                WaitOut(Math.Max(0, timeoutMilliseconds));
            }

            return true;
        }

        return _waitingOn.Count > 0;
    }

    /// <summary>Called with the sockets collected, as the wait on them begins: a test closes one there, or fails the wait.</summary>
    internal Action<List<Socket>>? BeforeWait { get; set; }

    /// <summary>Passes the milliseconds given when the sockets cannot be waited on; a test records them instead.</summary>
    internal Action<int> WaitOut { get; set; } = Pause;

#pragma warning disable RS0030 // nothing is left to wait on: the time-out passes on this thread as a wait would
    private static void Pause(int milliseconds) => Thread.Sleep(milliseconds);
#pragma warning restore RS0030

    /// <summary>Tells the transports of each socket found closed; false when none was.</summary>
    private bool DropClosed()
    {
        bool dropped = false;
        foreach (Socket socket in _waitingOn)
        {
            if (socket.SafeHandle.IsClosed)
            {
                dropped = true;
                foreach (IServerTransport transport in _transports)
                {
                    transport.Closed(socket);
                }
            }
        }

        _waitingOn.Clear();
        return dropped;
    }

    /// <summary>Closes every listener; connected clients are told and report 1041.</summary>
    public void Dispose()
    {
        foreach (IServerTransport transport in _transports)
        {
            transport.Dispose();
        }

        _transports.Clear();
        foreach (ServerPeer peer in _peers)
        {
            peer.Close();
        }

        _peers.Clear();
        _notices.Clear();
        _signal?.Dispose();
        _signal = null;
    }

    bool IServerTransportEvents.GatesArrivals => Gate != null;

    // The gate is the application's code, called inside the transports' updates: its fault costs the one connection.
    byte IServerTransportEvents.OnArriving(IPAddress? address)
    {
        try
        {
            return Gate?.Admit(address) ?? 0;
        }
        catch (Exception e)
        {
            return Refuse(e);
        }
    }

    void IServerTransportEvents.OnAbandoned(IPAddress? address, ServerConnection? connection)
    {
        try
        {
            if (connection?.Arrival is { } arrival)
            {
                arrival.IsWaiting = false;
                Gate?.Abandoned(arrival);
            }
            else
            {
                Gate?.Abandoned(address);
            }
        }
        catch (Exception e)
        {
            // The connection is gone already.
            ReportFault(null, e);
        }
    }

    void IServerTransportEvents.OnWaiting(ServerConnection connection)
    {
        var arrival = new Arrival(connection);
        connection.Arrival = arrival;
        try
        {
            Gate?.Arrived(arrival);
        }
        catch (Exception e)
        {
            // Its end comes back from the transport, so the gate gets the place back that it let on.
            connection.Disconnect(Refuse(e));
        }
    }

    /// <summary>A fault on a connection not accepted yet: reported, and the connection refused as a full server refuses it.</summary>
    private byte Refuse(Exception e)
    {
        ReportFault(null, e);
        return (byte)ServerDisconnectReason.DisconnectByServerUserLimit;
    }

    byte IServerTransportEvents.OnConnectRequest(ReadOnlySpan<byte> connectData)
    {
        if (!ConnectData.TryRead(connectData, out short version, out string applicationName))
        {
            Debug(DebugLevel.Warning, LogTopic.ConnectRefused, "Refused a connect without valid connect data");
            return (byte)ServerDisconnectReason.DisconnectByServerLogic;
        }

        if (version != ConnectData.ProtocolVersion || !string.Equals(applicationName, _applicationName, StringComparison.Ordinal))
        {
            Debug(DebugLevel.Warning, LogTopic.ConnectRefused, $"Refused a connect for \"{applicationName}\" protocol {version.ToString(CultureInfo.InvariantCulture)}");
            return (byte)ServerDisconnectReason.DisconnectByServerLogic;
        }

        if (_peers.Count >= MaxPeers)
        {
            Debug(DebugLevel.Warning, LogTopic.ConnectRefused, "Refused a connect: the server is full");
            return (byte)ServerDisconnectReason.DisconnectByServerUserLimit;
        }

        return 0;
    }

    void IServerTransportEvents.OnConnected(ServerConnection connection)
    {
        var peer = new ServerPeer(this, connection, ++_nextPeerId);
        connection.Peer = peer;
        if (connection.Arrival is { } arrival)
        {
            arrival.Peer = peer;
            arrival.IsWaiting = false;
        }

        _peers.Add(peer);
        _notices.Enqueue(new Notice(NoticeKind.Connected, peer, DebugLevel.Off, null));
    }

    void IServerTransportEvents.OnDisconnected(ServerConnection connection)
    {
        if (connection.Peer is { } peer)
        {
            Remove(peer);
        }
    }

    void IServerTransportEvents.OnReceived(ServerConnection connection, ReadOnlySpan<byte> datagram, bool reliable, byte channel)
    {
        if (connection.Peer is not { } peer)
        {
            return;
        }

        try
        {
            peer.Receive(datagram, reliable, channel);
        }
        catch (Exception e)
        {
            Fault(peer, e);
        }
    }

    void IServerTransportEvents.OnError(LogTopic topic, string message) => Debug(DebugLevel.Warning, topic, message);

    void IServerTransportEvents.OnFault(ServerConnection connection, Exception exception) => ReportFault(connection.Peer, exception);

    void IServerTransportEvents.OnArrived() => _signal?.Set();

    internal void EnqueueRequest(ServerPeer peer, OperationRequest request, DeliveryOptions delivery, int size)
    {
        if (!delivery.Encrypt && RequiresEncryption is { } requiresEncryption && requiresEncryption(request.OperationCode))
        {
            Debug(DebugLevel.Warning, LogTopic.RequestRefusedInClear, $"{peer}: refused operation {request.OperationCode.ToString(CultureInfo.InvariantCulture)}: it must come encrypted");
            GiveBack(request);
            return;
        }

        if (RequestRate is { } rate && OutsideRequestRate?.Invoke(request.OperationCode) != true && !peer.TryTakeRequest(rate, _clock.ElapsedMilliseconds))
        {
            RefuseOver(rate, peer, request, delivery);
            GiveBack(request);
            return;
        }

        if (peer.WaitingRequests >= MaxRequestsInFlight)
        {
            if (peer.Refuse())
            {
                Debug(DebugLevel.Warning, LogTopic.RequestRefusedInFlight, $"{peer}: refused operation {request.OperationCode.ToString(CultureInfo.InvariantCulture)} unhandled: {MaxRequestsInFlight.ToString(CultureInfo.InvariantCulture)} of its requests wait for answers already");
                RefuseRequest?.Invoke(peer, request, delivery);
            }

            GiveBack(request);
            return;
        }

        peer.Wait(request, delivery, size);
    }

    private void RefuseOver(RateLimit rate, ServerPeer peer, OperationRequest request, DeliveryOptions delivery)
    {
        if (peer.RequestsOverRate > (long)rate.Burst * RequestFloodFactor)
        {
            Debug(DebugLevel.Warning, LogTopic.ClientDropped, $"{peer}: cut off: {peer.RequestsOverRate.ToString(CultureInfo.InvariantCulture)} requests over its rate of {rate.PerSecond.ToString(CultureInfo.InvariantCulture)} a second");
            peer.Disconnect(ServerDisconnectReason.DisconnectByServerLogic);
            return;
        }

        if (peer.RequestsOverRate == 1)
        {
            Debug(DebugLevel.Warning, LogTopic.RequestRefusedOverRate, $"{peer}: refused operation {request.OperationCode.ToString(CultureInfo.InvariantCulture)} unhandled: more than {rate.PerSecond.ToString(CultureInfo.InvariantCulture)} requests a second");
        }

        RefuseOverRate?.Invoke(peer, request, delivery);
    }

    /// <summary>
    /// From now on reliable sends on <paramref name="channel"/> carry no delivery receipt (their receipt is none): a
    /// receipt costs an allocation a message on UDP, which a channel nobody asks about need not pay. Receipts count
    /// every reliable message of a channel, so a channel is one or the other for good: set before the first connection.
    /// </summary>
    public void SendWithoutReceipts(byte channel)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, Channels.Count);
        if (_peers.Count > 0)
        {
            throw new InvalidOperationException("a channel's receipts are chosen before the first connection");
        }

        _withoutReceipts[channel] = true;
    }

    internal bool HasReceipts(byte channel) => channel >= _withoutReceipts.Length || !_withoutReceipts[channel];

    /// <summary>A request lent before, to read the next one into; null when requests are given or none is back yet.</summary>
    internal OperationRequest? SpareRequest() => LendsRequests && _spareRequests.TryPop(out OperationRequest? spare) ? spare : null;

    // As many as wait to be handled at once come back; beyond a bound the rest go to the collector.
    private void GiveBack(OperationRequest request)
    {
        if (LendsRequests && _spareRequests.Count < MaxSpareRequests)
        {
            _spareRequests.Push(request);
        }
    }

    /// <summary>Whether a key exchange from <paramref name="address"/> fits both rates now; a refusal is counted.</summary>
    internal bool TryStartKeyExchange(IPAddress? address) => _keyExchanges.TryStart(address, _clock.ElapsedMilliseconds);

    internal KeyAgreement CreateKeyAgreement()
    {
        KeyAgreementsCreated++;
        return new KeyAgreement();
    }

    internal void Remove(ServerPeer peer)
    {
        if (_peers.Remove(peer))
        {
            peer.Close();
            _notices.Enqueue(new Notice(NoticeKind.Disconnected, peer, DebugLevel.Off, null));
        }
    }

    /// <summary>What one connection's fault costs: that connection, with one line in the log; the server goes on.</summary>
    internal void Fault(ServerPeer? peer, Exception e)
    {
        ReportFault(peer, e);
        peer?.Disconnect(ServerDisconnectReason.DisconnectByServerLogic);
    }

    private void ReportFault(ServerPeer? peer, Exception e) =>
        Debug(DebugLevel.Error, LogTopic.ConnectionFault, $"{(peer == null ? "a connection" : peer.ToString())}: closed after an unexpected fault: {e.GetType().Name}: {e.Message}");

    internal void Debug(DebugLevel level, LogTopic topic, string message) => Debug(level, topic, message, NoticeKind.Debug);

    private void Debug(DebugLevel level, LogTopic topic, string message, NoticeKind kind)
    {
        if (level != DebugLevel.Off && level <= DebugOut && _repeats.Admit(topic, _clock.ElapsedMilliseconds, level, message))
        {
            _notices.Enqueue(new Notice(kind, null, level, message));
        }
    }

    private bool DeliverNotices()
    {
        bool delivered = _notices.Count > 0;
        while (_notices.TryDequeue(out Notice notice))
        {
            Deliver(notice);
        }

        return delivered;
    }

    /// <summary>
    /// Each peer's share of its waiting requests, one request of each peer in turn, so that nobody's next request waits
    /// behind another's second; answers leave at least every <see cref="FlushInterval"/>. A handler may drop peers
    /// meanwhile, so it walks a copy.
    /// </summary>
    private bool HandleRequests()
    {
        bool handled = false;
        long flushedAt = Stopwatch.GetTimestamp();
        foreach (ServerPeer peer in _peers)
        {
            peer.BeginShare();
            if (peer.WaitingRequests > 0)
            {
                _servicing.Add(peer);
            }
        }

        while (_servicing.Count > 0)
        {
            foreach (ServerPeer peer in _servicing)
            {
                if (!peer.IsConnected || !peer.TryTakeShare(out ServerPeer.WaitingRequest waiting))
                {
                    continue;
                }

                handled = true;
                try
                {
                    _handler(peer, waiting.Request, waiting.Delivery);
                }
                catch (Exception e)
                {
                    Fault(peer, e);
                }

                GiveBack(waiting.Request);
                if (peer.WaitingRequests > 0)
                {
                    _nextRound.Add(peer);
                }

                if (Stopwatch.GetElapsedTime(flushedAt) >= FlushInterval)
                {
                    Flush();
                    flushedAt = Stopwatch.GetTimestamp();
                }
            }

            _servicing.Clear();
            _servicing.AddRange(_nextRound);
            _nextRound.Clear();
        }

        return handled;
    }

    private void Flush()
    {
        foreach (IServerTransport transport in _transports)
        {
            transport.Flush();
        }
    }

    private void Deliver(Notice notice)
    {
        try
        {
            switch (notice.Kind)
            {
                case NoticeKind.Connected:
                    PeerConnected?.Invoke(notice.Peer!);
                    break;
                case NoticeKind.Disconnected:
                    PeerDisconnected?.Invoke(notice.Peer!);
                    break;
                case NoticeKind.Debug or NoticeKind.DebugFault:
                    DebugReturn?.Invoke(notice.Level, notice.Message!);
                    break;
            }
        }
        catch (Exception e) when (notice.Kind == NoticeKind.Debug)
        {
            // No connection's doing: it costs none.
            Debug(DebugLevel.Error, LogTopic.ConnectionFault, $"the debug handler failed: {e.GetType().Name}: {e.Message}", NoticeKind.DebugFault);
        }
        catch (Exception) when (notice.Kind == NoticeKind.DebugFault)
        {
            // The report of that failed too: dropped, or the reports would loop.
        }
        catch (Exception e)
        {
            Fault(notice.Peer, e);
        }
    }

    private readonly record struct Notice(NoticeKind Kind, ServerPeer? Peer, DebugLevel Level, string? Message);
}
