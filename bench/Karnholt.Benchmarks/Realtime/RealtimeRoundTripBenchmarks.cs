using System;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using LiteNetLib;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Realtime;
using Realtime.Kestrel;

namespace Karnholt.Benchmarks.Realtime;

/// <summary>
/// One reliable request and its answer over loopback, both ends serviced in a spin from one thread: our peer and
/// server (clear and encrypted, on UDP and on ws) against bare LiteNetLib echoing the same number of bytes, and a bare
/// <c>System.Net.WebSockets</c> echo (both ends made from one loopback TCP connection, no HTTP) for the ws rows. The
/// ws listener on Kestrel's own socket transport, at its quickest settings, beside ours (<c>PolledSockets</c>).
/// </summary>
[MemoryDiagnoser]
public class RealtimeRoundTripBenchmarks : IPeerListener, IDisposable
{
    private const int MaxSpins = 10_000_000;

    /// <summary>How long a cleanup waits for the bare echo to end once its sockets are gone.</summary>
    private static readonly TimeSpan EchoEndBound = TimeSpan.FromSeconds(10);

    private readonly OperationRequest _request = new(5, new() { [0] = (byte)1, [33] = 123_456_789L, [34] = 1.5f });
    private readonly byte[] _bareMessage = new byte[21];

    // The echo's one answer: a response is encoded as it is sent, so it can be filled anew for the next.
    private readonly OperationResponse _answer = new(0, 0, null, []);
    private readonly Stopwatch _bareClock = Stopwatch.StartNew();
    private PeerServer? _server;
    private PeerServer? _webSocketServer;
    private PeerServer? _kestrelSocketsServer;
    private PeerServer? _kestrelSocketsOnPoolServer;
    private Peer? _peer;
    private Peer? _securePeer;
    private Peer? _webSocketPeer;
    private Peer? _secureWebSocketPeer;
    private Peer? _kestrelSocketsPeer;
    private Peer? _kestrelSocketsOnPoolPeer;
    private NetManager? _bareServer;
    private NetManager? _bareClient;
    private NetPeer? _bareToServer;
    private readonly byte[] _bareWebSocketBuffer = new byte[64];
    private TcpListener? _bareWebSocketListener;
    private (Socket Client, Socket Server) _bareWebSocketPair;
    private WebSocket? _bareWebSocketClient;
    private WebSocket? _bareWebSocketServer;
    private Task? _bareWebSocketEcho;
    private readonly object _bareTicket = new();
    private long _bareLast;
    private bool _bareReceipts;
    private int _bareDelivered;
    private int _responses;
    private int _bareEchoes;
    private bool _encrypted;

    [GlobalSetup]
    public void Setup()
    {
        // As the game's server and client run: requests and answers lent to the handler and the listener, and no
        // receipts on the channel nobody asks about (BareLiteNetLibWithReceipts shows what one costs).
        // Each transport on a server of its own, as bare LiteNetLib's echo has only its own socket: a server's update
        // looks at every WebSocket it holds (one poll for all), which a spin pays at every turn.
        _server = EchoServer();
        _webSocketServer = EchoServer();
        var udp = new PeerFactory(new IPEndPoint(IPAddress.Loopback, _server.StartUdp()));
        var webSocket = new PeerFactory { WebSocketTarget = new IPEndPoint(IPAddress.Loopback, _webSocketServer.StartWebSocket()) };

        // Apart from the clear ones: once a connection has its key, every answer to it is sealed, asked or not.
        _peer = Connected(udp, _server, ConnectionProtocol.Udp, "127.0.0.1:5055", false);
        _securePeer = Connected(udp, _server, ConnectionProtocol.Udp, "127.0.0.1:5055", true);
        _webSocketPeer = Connected(webSocket, _webSocketServer, ConnectionProtocol.WebSocket, "ws://127.0.0.1:9090", false);
        _secureWebSocketPeer = Connected(webSocket, _webSocketServer, ConnectionProtocol.WebSocket, "ws://127.0.0.1:9090", true);

        // Kestrel's own socket transport, its pipes run inline and no buffer kept back: with its I/O queues (one a
        // core, the default) and without them (0: straight to the thread pool).
        _kestrelSocketsServer = EchoServer();
        _kestrelSocketsPeer = OnKestrelSockets(_kestrelSocketsServer, new SocketTransportOptions().IOQueueCount);
        _kestrelSocketsOnPoolServer = EchoServer();
        _kestrelSocketsOnPoolPeer = OnKestrelSockets(_kestrelSocketsOnPoolServer, 0);

        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += request => request.Accept();
        serverEvents.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (_bareReceipts)
            {
                peer.SendWithDeliveryEvent(reader.GetRemainingBytesSpan(), channel, method, _bareTicket);
            }
            else
            {
                peer.Send(reader.GetRemainingBytesSpan(), channel, method);
            }
        };
        serverEvents.DeliveryEvent += (_, _) => _bareDelivered++;
        _bareServer = new NetManager(serverEvents) { IPv6Enabled = false, AutoRecycle = true };
        _bareServer.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        var clientEvents = new EventBasedNetListener();
        clientEvents.NetworkReceiveEvent += (_, _, _, _) => _bareEchoes++;
        _bareClient = new NetManager(clientEvents) { IPv6Enabled = false, AutoRecycle = true };
        _bareClient.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        _bareToServer = _bareClient.Connect(new IPEndPoint(IPAddress.Loopback, _bareServer.LocalPort), "bare");
        SpinBare(() => _bareToServer.ConnectionState == ConnectionState.Connected);

        _bareWebSocketListener = new TcpListener(IPAddress.Loopback, 0);
        _bareWebSocketListener.Start();
        _bareWebSocketPair = WebSocketWakeBenchmarks.Pair(_bareWebSocketListener);
        _bareWebSocketClient = WebSocket.CreateFromStream(new NetworkStream(_bareWebSocketPair.Client), new WebSocketCreationOptions { IsServer = false });
        _bareWebSocketServer = WebSocket.CreateFromStream(new NetworkStream(_bareWebSocketPair.Server), new WebSocketCreationOptions { IsServer = true });
        _bareWebSocketEcho = EchoAsync(_bareWebSocketServer);
    }

    [Benchmark(Baseline = true)]
    public int BareLiteNetLib()
    {
        int expected = _bareEchoes + 1;
        _bareToServer!.Send(_bareMessage, 0, DeliveryMethod.ReliableOrdered);
        for (int i = 0; _bareEchoes != expected; i++)
        {
            CheckSpins(i);
            UpdateBare();
        }

        return _bareEchoes;
    }

    /// <summary>
    /// As <see cref="BareLiteNetLib"/>, with the echo asking LiteNetLib for its delivery notice, as the server's delivery
    /// receipts do: what LiteNetLib itself allocates for that notice.
    /// </summary>
    [Benchmark]
    public int BareLiteNetLibWithReceipts()
    {
        _bareReceipts = true;
        try
        {
            // The notices counted too, so that they are seen to arrive.
            return BareLiteNetLib() + _bareDelivered;
        }
        finally
        {
            _bareReceipts = false;
        }
    }

    [Benchmark]
    public async Task<int> BareWebSocket()
    {
        await _bareWebSocketClient!.SendAsync(_bareMessage, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
        ValueWebSocketReceiveResult result = await _bareWebSocketClient.ReceiveAsync(_bareWebSocketBuffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
        return result.Count;
    }

    [Benchmark]
    public int Peer() => RoundTrip(_peer!, _server!, false);

    [Benchmark]
    public int PeerEncrypted() => RoundTrip(_securePeer!, _server!, true);

    [Benchmark]
    public int WebSocketPeer() => RoundTrip(_webSocketPeer!, _webSocketServer!, false);

    [Benchmark]
    public int WebSocketPeerEncrypted() => RoundTrip(_secureWebSocketPeer!, _webSocketServer!, true);

    [Benchmark]
    public int WebSocketPeerOnKestrelSockets() => RoundTrip(_kestrelSocketsPeer!, _kestrelSocketsServer!, false);

    [Benchmark]
    public int WebSocketPeerOnKestrelSocketsWithoutQueues() => RoundTrip(_kestrelSocketsOnPoolPeer!, _kestrelSocketsOnPoolServer!, false);

    [GlobalCleanup]
    public void Dispose()
    {
        _peer?.Dispose();
        _securePeer?.Dispose();
        _webSocketPeer?.Dispose();
        _secureWebSocketPeer?.Dispose();
        _kestrelSocketsPeer?.Dispose();
        _kestrelSocketsOnPoolPeer?.Dispose();
        _server?.Dispose();
        _webSocketServer?.Dispose();
        _kestrelSocketsServer?.Dispose();
        _kestrelSocketsOnPoolServer?.Dispose();
        _bareClient?.Stop();
        _bareServer?.Stop();
        _bareWebSocketClient?.Abort();
        _bareWebSocketServer?.Abort();

        // The streams do not own their sockets, so the echo's receive ends only as its socket goes.
        _bareWebSocketPair.Client?.Dispose();
        _bareWebSocketPair.Server?.Dispose();
        EndEcho(_bareWebSocketEcho);
        _bareWebSocketListener?.Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>Waits, within a bound, for an echo whose sockets are gone to end.</summary>
    internal static void EndEcho(Task? echo) => echo?.WaitAsync(EchoEndBound).GetAwaiter().GetResult();

    private void Echo(ServerPeer peer, OperationRequest request, DeliveryOptions delivery)
    {
        _answer.OperationCode = request.OperationCode;
        _answer.Parameters = request.Parameters;
        peer.SendResponse(_answer, delivery);
    }

    void IPeerListener.DebugReturn(DebugLevel level, string message)
    {
    }

    void IPeerListener.OnOperationResponse(OperationResponse operationResponse) => _responses++;

    void IPeerListener.OnStatusChanged(StatusCode statusCode) => _encrypted |= statusCode == StatusCode.EncryptionEstablished;

    void IPeerListener.OnEvent(EventData eventData)
    {
    }

    /// <summary>The bare echo's server end: each message back as it came, until the socket goes.</summary>
    internal static async Task EchoAsync(WebSocket socket)
    {
        var buffer = new byte[64];
        try
        {
            while (true)
            {
                ValueWebSocketReceiveResult result = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                await socket.SendAsync(buffer.AsMemory(0, result.Count), WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The benchmark ended.
        }
    }

    private PeerServer EchoServer()
    {
        var server = new PeerServer("Bench", Echo) { LendsRequests = true };
        server.SendWithoutReceipts(0);
        return server;
    }

    private Peer OnKestrelSockets(PeerServer server, int ioQueues)
    {
        var options = new SocketTransportOptions
        {
            UnsafePreferInlineScheduling = true,
            IOQueueCount = ioQueues,
            WaitForDataBeforeAllocatingBuffer = false,
        };
        var transport = new WebSocketServerTransport(
            server, IPAddress.Loopback, 0, null, server.DisconnectTimeout, ListenerLimits.For(server.MaxPeers),
            new SocketTransportFactory(Options.Create(options), NullLoggerFactory.Instance));
        server.AddTransport(transport);
        var factory = new PeerFactory { WebSocketTarget = new IPEndPoint(IPAddress.Loopback, transport.Port) };
        return Connected(factory, server, ConnectionProtocol.WebSocket, "ws://127.0.0.1:9090", false);
    }

    private Peer Connected(PeerFactory factory, PeerServer server, ConnectionProtocol protocol, string address, bool encrypted)
    {
        Peer peer = factory.Create(protocol, this);
        peer.LendsResponses = true;
        peer.Connect(address, "Bench");
        Spin(peer, server, () => peer.IsConnected);
        if (encrypted)
        {
            _encrypted = false;
            peer.EstablishEncryption();
            Spin(peer, server, () => _encrypted);
        }

        return peer;
    }

    private int RoundTrip(Peer peer, PeerServer server, bool encrypt)
    {
        // Loops without closures, so that what is allocated is what the round trip allocates.
        int expected = _responses + 1;
        peer.SendOperation(_request, true, 0, encrypt);
        for (int i = 0; _responses != expected; i++)
        {
            CheckSpins(i);
            peer.Service();
            server.Service();
        }

        return _responses;
    }

    private static void Spin(Peer peer, PeerServer server, Func<bool> done)
    {
        for (int i = 0; i < MaxSpins; i++)
        {
            peer.Service();
            server.Service();
            if (done())
            {
                return;
            }
        }

        throw new TimeoutException("no answer over loopback");
    }

    private static void CheckSpins(int spins)
    {
        if (spins >= MaxSpins)
        {
            throw new TimeoutException("no answer over loopback");
        }
    }

    private void SpinBare(Func<bool> done)
    {
        for (int i = 0; !done(); i++)
        {
            CheckSpins(i);
            UpdateBare();
        }
    }

    private void UpdateBare()
    {
        long now = _bareClock.ElapsedMilliseconds;
        _bareClient!.ManualUpdate(now - _bareLast);
        _bareServer!.ManualUpdate(now - _bareLast);
        _bareLast = now;
        _bareClient.PollEvents();
        _bareServer.PollEvents();
    }
}
