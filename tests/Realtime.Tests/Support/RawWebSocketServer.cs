/*
 * Plays the server end of one WebSocket connection on a background task that starts in the
 * constructor. The task accepts a TCP client, performs the HTTP upgrade by hand, then reassembles
 * each message and passes it to HandleAsync, which records it and sends any reply. The test's
 * thread meanwhile reads the counters and the queue and may send messages itself, so shared state
 * is volatile, interlocked or concurrent, and sends take turns. A test must wait for Opened before
 * it calls SendAsync, since the socket does not exist until the upgrade is done.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Realtime.Transport;
using Realtime.Wire;

namespace Realtime.Tests.Support;

/// <summary>
/// A bare WebSocket server for one client: it accepts the opening message, answers heartbeats (and counts them),
/// records every message and sends what the test gives it; with <see cref="EarlyEvents"/> it sends sealed events
/// ahead of its key exchange answer, all in one ordered stream.
/// </summary>
internal sealed class RawWebSocketServer : IDisposable
{
    /// <summary>
    /// The fixed text the WebSocket standard appends to the client's key before hashing.
    /// </summary>
    private const string HandshakeGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// A WebSocket allows one outstanding send, yet both the receive loop and the test send.
    /// </summary>
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly MessageFramer _framer = new();
    private readonly Task _running;
    private WebSocket? _socket;
    private int _pings;
    /// <summary>
    /// Written by the loop after _socket, so a thread that reads true here also sees the socket.
    /// </summary>
    private volatile bool _opened;

    public RawWebSocketServer(EarlyEvents? earlyEvents = null)
    {
        EarlyEvents = earlyEvents;
        _listener.Start();
        // Comes last, because the task uses the started listener and EarlyEvents straight away.
        _running = Task.Run(RunAsync);
    }

    public EarlyEvents? EarlyEvents { get; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Whether the client's opening message came and was accepted.</summary>
    public bool Opened => _opened;

    public int Pings => Volatile.Read(ref _pings);

    public ConcurrentQueue<byte[]> Received { get; } = new();

    /// <summary>Sends one message: <paramref name="delivery"/>, then <paramref name="datagram"/>.</summary>
    public async Task SendAsync(byte delivery, byte[] datagram)
    {
        // Stays outside the try, so that a cancelled wait does not release a turn it never took.
        await _sending.WaitAsync(_stop.Token);
        try
        {
            await _socket!.SendAsync((byte[])[delivery, .. datagram], WebSocketMessageType.Binary, true, _stop.Token);
        }
        finally
        {
            _sending.Release();
        }
    }

    public void Dispose()
    {
        // Cancelling, stopping and aborting end whatever the loop is waiting on; only after the
        // loop has finished are the objects it uses disposed.
        _stop.Cancel();
        _listener.Stop();
        _socket?.Abort();
        try
        {
            // Rethrows the loop's own exception unwrapped, so the filter can match its type; kinds
            // not listed there still reach the test.
            _running.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or SocketException or ObjectDisposedException)
        {
            // Ended by the test.
        }

        _socket?.Dispose();
        _framer.Dispose();
        _stop.Dispose();
        _sending.Dispose();
    }

    private async Task RunAsync()
    {
        using TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
        NetworkStream stream = client.GetStream();
        string key = await ReadUpgradeKeyAsync(stream, _stop.Token);
#pragma warning disable CA5350 // The WebSocket handshake's own hash, not a protection.
        // The client compares this value with its own calculation and drops the connection when
        // they differ.
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + HandshakeGuid)));
#pragma warning restore CA5350
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"), _stop.Token);
        _socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
        var buffer = new byte[WebSocketFrames.MaxMessageSize];
        while (true)
        {
            int length = 0;
            ValueWebSocketReceiveResult result;
            // One message may arrive in pieces: 1000 bytes and then 200 land one after the other
            // and give a length of 1200.
            do
            {
                result = await _socket.ReceiveAsync(buffer.AsMemory(length), _stop.Token);
                length += result.Count;
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }

            // Passes on a copy, because the buffer is reused for the next message while Received
            // keeps this one.
            await HandleAsync(buffer.AsSpan(0, length).ToArray());
        }
    }

    private async Task HandleAsync(byte[] message)
    {
        // Recorded before parsing, so messages that cannot be split are kept too.
        Received.Enqueue(message);
        if (!WebSocketFrames.TrySplit(message, out _, out _, out ReadOnlySpan<byte> datagram))
        {
            return;
        }

        if (WebSocketFrames.Is(datagram, MessageKind.WebSocketOpen))
        {
            await SendAsync(WebSocketFrames.Internal, WebSocketFrames.Accepted.ToArray());
            // Set only after the acceptance is sent, so a test that waits for it sends behind that
            // message.
            _opened = true;
        }
        else if (WebSocketFrames.TryReadHeartbeat(datagram, MessageKind.WebSocketPing, out long stamp))
        {
            Interlocked.Increment(ref _pings);
            byte[] pong = new byte[WebSocketFrames.HeartbeatSize];
            WebSocketFrames.WriteHeartbeat(pong, MessageKind.WebSocketPong, stamp);
            await SendAsync(WebSocketFrames.Internal, pong);
        }
        else if (WebSocketFrames.Is(datagram, MessageKind.KeyExchangeRequest) && EarlyEvents is { } early)
        {
            // Each send is awaited in list order, which puts the events ahead of the answer.
            // Without EarlyEvents the request is only recorded.
            foreach ((byte[] sent, bool reliable, byte channel) in early.Answer(_framer, true, WebSocketFrames.Body(datagram)))
            {
                await SendAsync(WebSocketFrames.Delivery(reliable, channel), sent);
            }
        }
    }

    /// <summary>Reads the upgrade request up to its blank line and returns its Sec-WebSocket-Key.</summary>
    private static async Task<string> ReadUpgradeKeyAsync(NetworkStream stream, CancellationToken stop)
    {
        var request = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte to stop exactly at the blank line; a larger read could swallow the
        // client's first WebSocket frame.
        while (request.Count < 4 || request[^4] != '\r' || request[^3] != '\n' || request[^2] != '\r' || request[^1] != '\n')
        {
            // Zero bytes means the client closed its side, and without this check the loop would
            // never end.
            if (await stream.ReadAsync(one, stop) == 0)
            {
                throw new IOException("the client left during the upgrade");
            }

            request.Add(one[0]);
        }

        foreach (string line in Encoding.ASCII.GetString(request.ToArray()).Split("\r\n"))
        {
            if (line.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))
            {
                return line["Sec-WebSocket-Key:".Length..].Trim();
            }
        }

        throw new IOException("an upgrade without a key");
    }
}
