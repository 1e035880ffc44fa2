using System;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;

namespace Karnholt.Benchmarks.Realtime;

/// <summary>
/// Where a WebSocket round trip's time goes on loopback: one 21-byte binary message and its echo, the client's receive
/// always pending as the peer's link keeps it, each end either the runtime's WebSocket on its socket engine (a waiting
/// receive is completed through the engine's thread and the thread pool) or a bare socket the spinning thread reads
/// itself, without waiting, as LiteNetLib's manual mode does. Frames are written and read by hand on the polled ends.
/// </summary>
[MemoryDiagnoser]
public class WebSocketWakeBenchmarks : IDisposable
{
    private const int MaxSpins = 100_000_000;
    private const int PayloadSize = 21;
    private const int MaskedFrameSize = 2 + 4 + PayloadSize;
    private const int FrameSize = 2 + PayloadSize;

    private readonly byte[] _payload = new byte[PayloadSize];
    private readonly byte[] _clientBuffer = new byte[64];
    private readonly byte[] _serverBuffer = new byte[64];

    // A binary frame of 21 bytes, unmasked as a server sends it and masked (key zero) as a client does.
    private readonly byte[] _serverFrame = new byte[FrameSize];
    private readonly byte[] _clientFrame = new byte[MaskedFrameSize];
    private TcpListener? _listener;
    private (Socket Client, Socket Server) _asyncPair;
    private (Socket Client, Socket Server) _polledServerPair;
    private (Socket Client, Socket Server) _polledPair;
    private WebSocket? _asyncClient;
    private WebSocket? _asyncServer;
    private WebSocket? _polledServerClient;
    private Task? _echo;

    [GlobalSetup]
    public void Setup()
    {
        _serverFrame[0] = 0x82;
        _serverFrame[1] = PayloadSize;
        _clientFrame[0] = 0x82;
        _clientFrame[1] = 0x80 | PayloadSize;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _asyncPair = Pair();
        _polledServerPair = Pair();
        _polledPair = Pair();
        _asyncClient = WebSocket.CreateFromStream(new NetworkStream(_asyncPair.Client), new WebSocketCreationOptions { IsServer = false });
        _asyncServer = WebSocket.CreateFromStream(new NetworkStream(_asyncPair.Server), new WebSocketCreationOptions { IsServer = true });
        _echo = RealtimeRoundTripBenchmarks.EchoAsync(_asyncServer);
        _polledServerClient = WebSocket.CreateFromStream(new NetworkStream(_polledServerPair.Client), new WebSocketCreationOptions { IsServer = false });
        _polledServerPair.Server.Blocking = false;
        _polledPair.Client.Blocking = false;
        _polledPair.Server.Blocking = false;
    }

    /// <summary>Both ends on the socket engine: the request wakes the server's side, the echo the client's.</summary>
    [Benchmark(Baseline = true)]
    public int AsyncEnds()
    {
        ValueTask<ValueWebSocketReceiveResult> echo = _asyncClient!.ReceiveAsync(_clientBuffer.AsMemory(), CancellationToken.None);
        Wait(_asyncClient.SendAsync(_payload.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None));
        return Wait(echo).Count;
    }

    /// <summary>The server's end read by the spinning thread; only the echo goes through the engine.</summary>
    [Benchmark]
    public int PolledServer()
    {
        ValueTask<ValueWebSocketReceiveResult> echo = _polledServerClient!.ReceiveAsync(_clientBuffer.AsMemory(), CancellationToken.None);
        Wait(_polledServerClient.SendAsync(_payload.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None));
        ReadPolled(_polledServerPair.Server, _serverBuffer, MaskedFrameSize);
        _polledServerPair.Server.Send(_serverFrame);
        return Wait(echo).Count;
    }

    /// <summary>Both ends read by the spinning thread: no thread is woken.</summary>
    [Benchmark]
    public int PolledEnds()
    {
        _polledPair.Client.Send(_clientFrame);
        ReadPolled(_polledPair.Server, _serverBuffer, MaskedFrameSize);
        _polledPair.Server.Send(_serverFrame);
        return ReadPolled(_polledPair.Client, _clientBuffer, FrameSize);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _asyncClient?.Abort();
        _asyncServer?.Abort();
        _polledServerClient?.Abort();
        foreach ((Socket client, Socket server) in new[] { _asyncPair, _polledServerPair, _polledPair })
        {
            client?.Dispose();
            server?.Dispose();
        }

        RealtimeRoundTripBenchmarks.EndEcho(_echo);
        _listener?.Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>Reads what a frame holds without waiting: the thread spins on the socket until it is all there.</summary>
    private static int ReadPolled(Socket socket, byte[] buffer, int size)
    {
        int got = 0;
        for (int spins = 0; got < size; spins++)
        {
            if (spins >= MaxSpins)
            {
                throw new TimeoutException("no frame over loopback");
            }

            int read = socket.Receive(buffer, got, size - got, SocketFlags.None, out SocketError error);
            if (error == SocketError.Success)
            {
                got += read;
            }
            else if (error != SocketError.WouldBlock)
            {
                throw new SocketException((int)error);
            }
        }

        return got;
    }

    /// <summary>Spins until the operation is done, as the peer's owner spins on its queue.</summary>
    private static T Wait<T>(ValueTask<T> operation)
    {
        for (int spins = 0; !operation.IsCompleted; spins++)
        {
            if (spins >= MaxSpins)
            {
                throw new TimeoutException("no answer over loopback");
            }
        }

        return operation.Result;
    }

    private static void Wait(ValueTask operation)
    {
        for (int spins = 0; !operation.IsCompleted; spins++)
        {
            if (spins >= MaxSpins)
            {
                throw new TimeoutException("no send over loopback");
            }
        }

        operation.GetAwaiter().GetResult();
    }

    private (Socket Client, Socket Server) Pair() => Pair(_listener!);

    /// <summary>Both ends of one loopback TCP connection through <paramref name="listener"/>, without Nagle's delay.</summary>
    internal static (Socket Client, Socket Server) Pair(TcpListener listener)
    {
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(listener.LocalEndpoint);
        Socket server = listener.AcceptSocket();
        server.NoDelay = true;
        return (client, server);
    }
}
