using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using Realtime.Tests.Support;
using Realtime.Transport;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>One client that floods the server and one that reads nothing cost the other clients nothing.</summary>
public sealed class PeerServerFairnessTests
{
    private const int Requests = 30;
    private const int AnswerBoundMilliseconds = 100;
    private const int StallsAllowed = 2;
    private const int StallBoundMilliseconds = 1000;
    private const int PushSize = 64 * 1024;

    [Fact]
    public async Task AFlooderAndASlowReaderLeaveTheOtherClientsAnsweredAtOnce()
    {
        using var loop = new Loopback(TransportKind.WebSocket);
        int udpPort = loop.Server.StartUdp();
        var gone = new List<ServerPeer>();
        loop.Server.PeerDisconnected += gone.Add;
        Assert.True(loop.Connect());
        var udpListener = new RecordingListener();
        using Peer udp = new PeerFactory(new IPEndPoint(IPAddress.Loopback, udpPort)).Create(ConnectionProtocol.Udp, udpListener);
        Assert.True(udp.Connect("127.0.0.1:5055", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => udpListener.Statuses.Contains(StatusCode.Connect), () => Loopback.Service(udp, udpListener), loop.Service));

        // The slow reader is a client that is never serviced: it reads nothing the server pushes.
        (Peer slow, RecordingListener slowListener) = loop.NewClient();
        Assert.True(slow.Connect(loop.Address, Loopback.ApplicationName));
        Assert.True(Pump.Until(() => slowListener.Statuses.Contains(StatusCode.Connect), () => Loopback.Service(slow, slowListener), loop.Service));
        ServerPeer slowPeer = loop.Server.Peers[^1];

        // Each path once before the clock counts, so that what is measured is the service and not its first compilation.
        RoundTrip(loop.Peer, loop.Client, -1, loop.Service);
        RoundTrip(udp, udpListener, -1, () => Loopback.Service(udp, udpListener), loop.Service);

        using var flooder = new Flooder(loop.Port, seed: 2026);
        await flooder.OpenAsync(loop);
        ServerPeer floodPeer = loop.Server.Peers[^1];
        flooder.Start();

        var latencies = new List<double>();
        var push = new EventData(1, new() { [1] = new byte[PushSize] });
        int mostWaiting = 0;
        Action all = () =>
        {
            Loopback.Service(udp, udpListener);
            loop.Service();
            if (slowPeer.IsConnected)
            {
                slowPeer.SendEvent(push, new DeliveryOptions(true, 1, false));
            }

            mostWaiting = Math.Max(mostWaiting, floodPeer.WaitingRequests);
        };
        for (int i = 0; i < Requests; i++)
        {
            latencies.Add(RoundTrip(loop.Peer, loop.Client, i, all));
            latencies.Add(RoundTrip(udp, udpListener, i, all));
        }

        // The slow reader goes once its queue is full; the flooder is only slowed, and still answered.
        Assert.True(Pump.Until(() => gone.Contains(slowPeer), all));
        await flooder.StopAsync();

        // A stall of the machine's own (a collection, a thread not scheduled on a loaded machine) may hold one answer or
        // two past the bound; a server that let the flooder crowd the others out holds every answer, for seconds.
        Assert.True(latencies.Count(latency => latency > AnswerBoundMilliseconds) <= StallsAllowed, string.Join(", ", latencies.Select(l => l.ToString("0.0", CultureInfo.InvariantCulture))));
        Assert.All(latencies, latency => Assert.InRange(latency, 0, StallBoundMilliseconds));
        Assert.Equal([slowPeer], gone);
        Assert.True(floodPeer.IsConnected);
        Assert.InRange(flooder.Answers, 1, int.MaxValue);
        Assert.InRange(mostWaiting, 0, ServerPeer.RequestsPerUpdate);
        Assert.Contains(loop.ServerMessages, m => m.Message.Contains("did not read", StringComparison.Ordinal));
        Assert.Equal([StatusCode.Connect], loop.Client.Statuses);
        Assert.Equal([StatusCode.Connect], udpListener.Statuses);
    }

    /// <summary>Requests a client sends before the server's next update, their payload, and whether that is too many.</summary>
    public static TheoryData<int, int, bool> Bursts() => new()
    {
        { ServerPeer.MaxWaitingRequests, 1, false },
        { ServerPeer.MaxWaitingRequests + 1, 1, true },

        // Each body is exactly a quarter of the byte bound: code, count, key, tag, a 3-byte length and the bytes.
        { 4, (ServerPeer.MaxWaitingBytes / 4) - 7, false },
        { 5, (ServerPeer.MaxWaitingBytes / 4) - 7, true },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void AClientThatSendsMoreThanItsShareCanWaitForIsDropped(int count, int payload, bool dropped)
    {
        using var loop = new Loopback(TransportKind.InMemory);
        Assert.True(loop.Connect());

        // In memory nothing holds requests back: the whole burst reaches the server in one update.
        for (int i = 0; i < count; i++)
        {
            Assert.True(loop.Peer.SendOperation(new OperationRequest(5, new() { [1] = new byte[payload] }), true, 0, false));
        }

        Assert.True(loop.Until(() => loop.Client.Responses.Count == count || loop.Client.Statuses.Count > 1));

        Assert.Equal(dropped ? [StatusCode.Connect, StatusCode.DisconnectByServerLogic] : [StatusCode.Connect], loop.Client.Statuses);
        Assert.Equal(dropped ? 0 : count, loop.Client.Responses.Count);
    }

    [Fact]
    public void AUdpClientThatAcknowledgesNothingIsDroppedOnceTheServerHasTooMuchQueuedForIt()
    {
        using var loop = new Loopback(TransportKind.Udp);
        Assert.True(loop.Connect());
        ServerPeer client = loop.Server.Peers[0];
        var reliable = new DeliveryOptions(true, 1, false);

        // Without an update in between, every event waits in the channel's queue.
        for (int i = 0; i < UdpServerTransport.MaxQueuedReliable; i++)
        {
            Assert.True(client.SendEvent(new EventData(1, []), reliable));
        }

        Assert.False(client.SendEvent(new EventData(1, []), reliable));
        Assert.True(client.IsConnected);
        loop.Server.Service();

        Assert.False(client.IsConnected);
        Assert.True(loop.UntilStatus(StatusCode.DisconnectByServerLogic));
    }

    [Fact]
    public void EachPeersNextRequestIsHandledBeforeAnyPeersSecond()
    {
        var order = new List<int>();
        using var loop = new Loopback(TransportKind.InMemory, (peer, _, _) => order.Add(peer.Id));
        Assert.True(loop.Connect());
        var others = new List<(Peer Peer, RecordingListener Listener)>();
        for (int i = 0; i < 3; i++)
        {
            (Peer peer, RecordingListener listener) = loop.NewClient();
            Assert.True(peer.Connect(loop.Address, Loopback.ApplicationName));
            Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.Connect), () => Loopback.Service(peer, listener), loop.Service));
            others.Add((peer, listener));
        }

        // In memory the whole lot reaches the server in one update: five of the first peer, then one of each other.
        for (int i = 0; i < 5; i++)
        {
            Assert.True(loop.Peer.SendOperation(new OperationRequest(5, []), true, 0, false));
        }

        foreach ((Peer peer, RecordingListener listener) in others)
        {
            Assert.True(peer.SendOperation(new OperationRequest(5, []), true, 0, false));
            Loopback.Service(peer, listener);
        }

        Loopback.Service(loop.Peer, loop.Client);
        loop.Server.Service();

        int first = loop.Server.Peers[0].Id;
        Assert.Equal([first, first + 1, first + 2, first + 3, first, first, first, first], order);
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    public void ARequestOverTheCapInFlightIsRefusedUnhandledAsItComes(int sent, int refused)
    {
        var refusals = new List<OperationRequest>();
        using var loop = new Loopback(TransportKind.InMemory);
        loop.Server.MaxRequestsInFlight = 4;
        loop.Server.RefuseRequest = (peer, request, delivery) =>
        {
            refusals.Add(request);
            peer.SendResponse(new OperationResponse(request.OperationCode, 1, "busy", request.Parameters), delivery);
        };
        Assert.True(loop.Connect());

        for (int i = 0; i < sent; i++)
        {
            Assert.True(loop.Peer.SendOperation(new OperationRequest(5, new() { [1] = i }), true, 0, false));
        }

        Assert.True(loop.Until(() => loop.Client.Responses.Count == sent));
        Assert.Equal(Enumerable.Range(sent - refused, refused), refusals.Select(r => (int)r.Parameters[1]!));
        Assert.Equal(sent - refused, loop.Requests.Count);
        Assert.Equal([StatusCode.Connect], loop.Client.Statuses);
        Assert.Equal(refused, loop.ServerMessages.Count(m => m.Message.Contains("wait for answers already", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(ServerPeer.MaxWaitingRequests, false)]
    [InlineData(ServerPeer.MaxWaitingRequests + 1, true)]
    public void APeerDrawingMoreRefusalsInOneUpdateThanMayEverWaitIsDropped(int refusals, bool dropped)
    {
        using var loop = new Loopback(TransportKind.InMemory);
        loop.Server.MaxRequestsInFlight = 1;
        loop.Server.RefuseRequest = (peer, request, delivery) => peer.SendResponse(new OperationResponse(request.OperationCode, 1, "busy", request.Parameters), delivery);
        Assert.True(loop.Connect());

        // In memory the whole burst reaches the server in one update: one waits, the rest are refused.
        for (int i = 0; i < 1 + refusals; i++)
        {
            Assert.True(loop.Peer.SendOperation(new OperationRequest(5, []), true, 0, false));
        }

        Assert.True(loop.Until(() => loop.Client.Responses.Count == 1 + refusals || loop.Client.Statuses.Count > 1));
        Assert.Equal(dropped ? [StatusCode.Connect, StatusCode.DisconnectByServerLogic] : [StatusCode.Connect], loop.Client.Statuses);
    }

    /// <summary>Milliseconds from sending a request to seeing its echo.</summary>
    private static double RoundTrip(Peer peer, RecordingListener listener, int round, params Action[] service)
    {
        int before = listener.Responses.Count;
        long start = Stopwatch.GetTimestamp();
        Assert.True(peer.SendOperation(new OperationRequest(5, new() { [1] = round }), true, 0, false));
        Assert.True(Pump.Until(() => listener.Responses.Count > before, service));
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>A raw WebSocket client that sends small requests as fast as the socket takes them and reads every answer.</summary>
    private sealed class Flooder : IDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly Uri _target;
        private readonly XorShift _random;
        private Task _sending = Task.CompletedTask;
        private Task _reading = Task.CompletedTask;
        private int _answers;

        public Flooder(int port, ulong seed)
        {
            _target = new Uri($"ws://127.0.0.1:{port}/");
            _random = new XorShift(seed);
        }

        public int Answers => Volatile.Read(ref _answers);

        public async Task OpenAsync(Loopback loop)
        {
            int peers = loop.Server.Peers.Count;
            Task connecting = _socket.ConnectAsync(_target, CancellationToken.None);
            Assert.True(Pump.Until(() => connecting.IsCompleted, loop.Server.Service));
            await connecting;
            byte[] open = [WebSocketFrames.Internal, .. WebSocketFrames.Open(ConnectData.Create(Loopback.ApplicationName))];
            await _socket.SendAsync(open, WebSocketMessageType.Binary, true, CancellationToken.None);
            Assert.True(Pump.Until(() => loop.Server.Peers.Count > peers, loop.Server.Service));
        }

        public void Start()
        {
            _sending = Task.Run(SendAsync);
            _reading = Task.Run(ReadAsync);
        }

        public async Task StopAsync()
        {
            await _stop.CancelAsync();
            _socket.Abort();
            await Task.WhenAll(_sending, _reading);
        }

        public void Dispose()
        {
            _stop.Dispose();
            _socket.Dispose();
        }

        private async Task SendAsync()
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    // A request of operation 6 with a seeded few bytes of payload: [delivery, kind, flags, code, count, key, tag, length, bytes].
                    int length = _random.Next(16);
                    byte[] request = [0x80, (byte)MessageKind.Request, 0, 6, 1, 1, (byte)WireTag.ByteArray, (byte)length, .. new byte[length]];
                    await _socket.SendAsync(request, WebSocketMessageType.Binary, true, _stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
                // Stopped by the test.
            }
        }

        private async Task ReadAsync()
        {
            byte[] buffer = new byte[WebSocketFrames.MaxMessageSize];
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    WebSocketReceiveResult result = await _socket.ReceiveAsync(buffer, _stop.Token);
                    if (result.EndOfMessage && result.Count > 1 && buffer[1] == (byte)MessageKind.Response)
                    {
                        Interlocked.Increment(ref _answers);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
                // Stopped by the test.
            }
        }
    }
}
