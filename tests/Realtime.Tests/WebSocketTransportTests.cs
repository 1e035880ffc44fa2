/*
 * Runs the WebSocket transport over loopback and checks how both ends treat malformed messages,
 * missing openings, untrusted certificates, idle links and full listeners. Server tests mostly
 * pair a Loopback, which holds a server and a well-behaved client, with a bare ClientWebSocket
 * that can send bytes a real peer would not; client tests put a Peer against a RawWebSocketServer
 * instead. Server and peers advance when their Service methods are called, so waits go through
 * Pump or Completes, which keep calling them. Timing tests with a ManualClock count exact
 * milliseconds, while the others run on real time.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using Karnholt.Fixtures;
using Realtime.Kestrel;
using Realtime.Tests.Support;
using Realtime.Transport;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>The WebSocket transport's message checks and certificate check, and the heartbeat it keeps like UDP.</summary>
public sealed class WebSocketTransportTests : PeerTest
{
    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Misbehaviour
    {
        TooBig,
        Text,
        CloseInTheMiddle,
    }

    /// <summary>
    /// A raw client opens properly, then misbehaves in one way; the expected close status tells the
    /// three cases apart. The rest of the test proves that the harm stays with that client: one
    /// peer goes, the connected one still gets an answer, and a new one can join.
    /// </summary>
    [Theory]
    [InlineData(Misbehaviour.TooBig, WebSocketCloseStatus.MessageTooBig)]
    [InlineData(Misbehaviour.Text, WebSocketCloseStatus.InvalidMessageType)]
    [InlineData(Misbehaviour.CloseInTheMiddle, WebSocketCloseStatus.NormalClosure)]
    public async Task AMessageTheServerCannotTakeClosesThatClientAndTheOthersGoOn(Misbehaviour misbehaviour, WebSocketCloseStatus expected)
    {
        using var loop = new Loopback(TransportKind.WebSocket);
        var gone = new List<ServerPeer>();
        loop.Server.PeerDisconnected += gone.Add;
        // The loop's own client must connect first: the raw one is then the second peer, which
        // Peers[1] below relies on.
        Assert.True(loop.Connect());
        using var raw = new ClientWebSocket();
        Assert.True(Completes(raw.ConnectAsync(new Uri($"ws://127.0.0.1:{loop.Port}/"), CancellationToken.None), loop));
        Assert.True(Completes(raw.SendAsync(Framed(WebSocketFrames.Open(ConnectData.Create(Loopback.ApplicationName))), WebSocketMessageType.Binary, true, CancellationToken.None), loop));
        Assert.True(loop.Until(() => loop.Server.Peers.Count == 2));
        ServerPeer misbehaving = loop.Server.Peers[1];

        // Reading starts before the bad message goes out, so that the server's close is picked up
        // while the send may still be in progress.
        Task<WebSocketCloseStatus?> closed = CloseStatusOf(raw);
        // The oversized message is one byte longer than a delivery byte followed by the largest
        // wire message, MaxMessageSize + 1.
        Task sent = misbehaviour switch
        {
            Misbehaviour.TooBig => raw.SendAsync(new byte[WireCodec.MaxMessageSize + 2], WebSocketMessageType.Binary, true, CancellationToken.None),
            Misbehaviour.Text => raw.SendAsync("hello"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None),
            _ => SendHalfThenCloseAsync(raw),
        };
        Assert.True(Completes(closed, loop));

        Assert.Equal(expected, await closed);
        // Only the end of the send is awaited, not its success: the server may close the link
        // while the message is still being written, which can make the send fail.
        Assert.True(loop.Until(() => gone.Count == 1 && sent.IsCompleted));
        Assert.Equal([misbehaving], gone);
        Assert.Contains(loop.ServerMessages, m => m.Level == DebugLevel.Warning && m.Message.StartsWith("WebSocket client: ", StringComparison.Ordinal));
        Assert.True(loop.Peer.SendOperation(new OperationRequest(5, new() { [1] = "still here" }), true, 1, false));
        Assert.True(loop.Until(() => loop.Client.Responses.Count == 1));
        (Peer next, RecordingListener nextListener) = loop.NewClient();
        Assert.True(next.Connect(loop.Address, Loopback.ApplicationName));
        Assert.True(Pump.Until(() => nextListener.Statuses.Contains(StatusCode.Connect), loop.Server.Service, () => Loopback.Service(next, nextListener)));
    }

    /// <summary>
    /// The connection is upgraded but sends something other than its connect data first. The server
    /// answers with a protocol error and never lists it as a peer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a message without a valid delivery byte must not keep an unopened client alive either
    public async Task AClientThatDoesNotOpenWithItsConnectDataIsRefused(bool badDeliveryByte)
    {
        using var loop = new Loopback(TransportKind.WebSocket);
        using var raw = new ClientWebSocket();
        Assert.True(Completes(raw.ConnectAsync(new Uri($"ws://127.0.0.1:{loop.Port}/"), CancellationToken.None), loop));
        Task<WebSocketCloseStatus?> closed = CloseStatusOf(raw);

        // Either a lone byte that is no valid delivery byte, or a correctly framed request, which
        // is well formed but comes before the opening.
        byte[] first = badDeliveryByte ? [0x7F] : Framed([(byte)MessageKind.Request, 0, 1, 0]);
        Assert.True(Completes(raw.SendAsync(first, WebSocketMessageType.Binary, true, CancellationToken.None), loop));
        Assert.True(Completes(closed, loop));

        Assert.Equal(WebSocketCloseStatus.ProtocolError, await closed);
        Assert.Empty(loop.Server.Peers);
    }

    [Fact]
    public async Task AClientThatNeverSendsItsOpeningMessageIsClosedAfterTheTimeOut()
    {
        var clock = new ManualClock();
        using var loop = new Loopback(TransportKind.WebSocket, disconnectTimeout: 200, clock: clock);
        using var raw = new ClientWebSocket();
        Task connected = raw.ConnectAsync(new Uri($"ws://127.0.0.1:{loop.Port}/"), CancellationToken.None);
        // The server is not serviced while this waits, so the socket stays queued and its time has
        // not begun to count.
        Assert.True(Pump.Until(() => connected.IsCompleted));
        Task<WebSocketCloseStatus?> closed = CloseStatusOf(raw);

        // Kestrel upgrades it on its own threads and signals the socket once queued; the next update takes it, at no
        // time elapsed.
        Assert.True(loop.Server.WaitForTraffic(5000));
        loop.Server.Service();
        // The time-out itself is still allowed: at 200 ms elapsed the socket stays open, and the
        // one millisecond added further down, making 201, closes it.
        clock.Advance(200);
        Pump.For(50, loop.Server.Service);
        Assert.False(closed.IsCompleted);

        clock.Advance(1);
        Assert.True(Completes(closed, loop));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await closed);
        Assert.Contains(loop.ServerMessages, m => m is (DebugLevel.Warning, "WebSocket client: a client did not send its opening message in time"));
        Assert.Empty(loop.Server.Peers);
    }

    /// <summary>Delivery bytes at the edge of the channels, with and without the reliable bit, and whether each is delivered.</summary>
    public static TheoryData<byte, bool> DeliveryBytes() => new()
    {
        { 0x03, true },
        { 0x83, true },
        { 0x04, false },
        { 0x84, false },
    };

    /// <summary>
    /// Channels run from 0 to 3 and the top bit marks a reliable message, so 0x83 is reliable on
    /// channel 3, while 0x04 and 0x84 name a channel 4 that does not exist. A bad byte costs an
    /// opened client that one message, not its connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeliveryBytes))]
    public void TheServerTakesAMessageOnlyOnAChannelThatExists(byte delivery, bool delivered)
    {
        using var loop = new Loopback(TransportKind.WebSocket);
        using var raw = new ClientWebSocket();
        Assert.True(Completes(raw.ConnectAsync(new Uri($"ws://127.0.0.1:{loop.Port}/"), CancellationToken.None), loop));
        Assert.True(Completes(raw.SendAsync(Framed(WebSocketFrames.Open(ConnectData.Create(Loopback.ApplicationName))), WebSocketMessageType.Binary, true, CancellationToken.None), loop));

        // A request with the delivery byte under test, then one on channel 0 that shows the first was seen.
        Assert.True(Completes(raw.SendAsync((byte[])[delivery, (byte)MessageKind.Request, 0, 7, 0], WebSocketMessageType.Binary, true, CancellationToken.None), loop));
        Assert.True(Completes(raw.SendAsync((byte[])[0x00, (byte)MessageKind.Request, 0, 8, 0], WebSocketMessageType.Binary, true, CancellationToken.None), loop));
        // Messages on one WebSocket arrive in order, so once request 8 is recorded, request 7 has
        // been either delivered or dropped, and its absence can be asserted without a further
        // wait.
        Assert.True(loop.Until(() => loop.Requests.Exists(r => r.Request.OperationCode == 8)));

        var expected = new List<(byte, DeliveryOptions)> { (8, new DeliveryOptions(false, 0, false)) };
        if (delivered)
        {
            // Goes in front because it was sent first. For 0x83 the expected options are reliable
            // on channel 3, for 0x03 unreliable on channel 3.
            expected.Insert(0, (7, new DeliveryOptions(delivery >= 0x80, 3, false)));
        }

        Assert.Equal(expected, loop.Requests.Select(r => (r.Request.OperationCode, r.Delivery)));
        Assert.Equal(delivered ? 0 : 1, loop.ServerMessages.Count(m => m is (DebugLevel.Warning, "dropped a WebSocket message without a valid delivery byte")));
        Assert.Single(loop.Server.Peers);
    }

    /// <summary>
    /// The same bytes in the other direction: a raw server sends event 7 with the byte under test
    /// and then event 8 on channel 1, whose arrival shows that 7 has been dealt with.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeliveryBytes))]
    public async Task TheClientTakesAMessageOnlyOnAChannelThatExists(byte delivery, bool delivered)
    {
        using var server = new RawWebSocketServer();
        var listener = new RecordingListener();
        using Peer peer = new PeerFactory { WebSocketTarget = new IPEndPoint(IPAddress.Loopback, server.Port) }.Create(ConnectionProtocol.WebSocket, listener);
        peer.DebugOut = DebugLevel.All;
        Action service = () => Loopback.Service(peer, listener);
        // The factory's WebSocketTarget, not the port in this address, decides which server is
        // reached.
        Assert.True(peer.Connect("ws://127.0.0.1:9090", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.Connect), service));

        await server.SendAsync(delivery, [(byte)MessageKind.Event, 0, 7, 0]);
        await server.SendAsync(0x01, [(byte)MessageKind.Event, 0, 8, 0]);
        Assert.True(Pump.Until(() => listener.Events.Exists(e => e.Code == 8), service));

        Assert.Equal(delivered ? [7, 8] : [8], listener.Events.Select(e => e.Code));
        Assert.Equal(delivered ? 0 : 1, listener.Messages.Count(m => m is (DebugLevel.Warning, "dropped a WebSocket message without a valid delivery byte")));
        // No status after Connect: a dropped message does not end the client's connection.
        Assert.Equal([StatusCode.Connect], listener.Statuses);
    }

    /// <summary>
    /// The peer comes from a factory with no certificate check of its own, so the system's check
    /// applies and rejects the self-signed test certificate. Connecting fails and the server gains
    /// no peer.
    /// </summary>
    [Fact]
    public void WssKeepsTheSystemsCertificateCheckUnlessATestReplacesIt()
    {
        using var loop = new Loopback(TransportKind.WebSocketSecure);
        var listener = new RecordingListener();
        using Peer peer = new PeerFactory { WebSocketTarget = new IPEndPoint(IPAddress.Loopback, loop.Port) }.Create(ConnectionProtocol.WebSocketSecure, listener);

        Assert.True(peer.Connect(loop.Address, Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Count > 0, loop.Server.Service, () => Loopback.Service(peer, listener)));

        Assert.Equal([StatusCode.ExceptionOnConnect], listener.Statuses);
        Assert.Empty(loop.Server.Peers);
        // The loop's own client gets in on the same server, so the failure above came from the
        // peer's certificate check and not from a listener that was down.
        Assert.True(loop.Connect());
    }

    /// <summary>
    /// If the heartbeat failed in either direction, the server would lose its peer or the client
    /// would record a second status, so both ends are checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports.Sockets), MemberType = typeof(Transports))]
    public void AnIdleConnectionOutlivesItsTimeoutOnTheHeartbeat(TransportKind kind)
    {
        // Both ends on a stepped clock, a millisecond a service: a machine that stalls the test stalls its time too,
        // while a heartbeat that does not keep the link alive still times it out within the run.
        using var loop = new Loopback(kind, disconnectTimeout: 200, clock: new ManualClock());
        Assert.True(loop.Connect());

        // Five timeouts without a message of the application's own.
        Pump.For(1000, loop.Service);

        Assert.Equal([StatusCode.Connect], loop.Client.Statuses);
        Assert.Single(loop.Server.Peers);
    }

    /// <summary>
    /// Pings must follow the clock and not the number of updates. The first goes out on connecting,
    /// at 0 ms, and the following ones at 100, 200 and so on.
    /// </summary>
    [Fact]
    public void TheClientsHeartbeatSendsOnePingAnIntervalHoweverOftenItIsUpdated()
    {
        var clock = new ManualClock();
        using var server = new RawWebSocketServer();
        var listener = new RecordingListener();
        using Peer peer = new PeerFactory { WebSocketTarget = new IPEndPoint(IPAddress.Loopback, server.Port), Clock = clock }.Create(ConnectionProtocol.WebSocket, listener);
        peer.DisconnectTimeout = 400; // a ping every 100 ms
        Action service = () => Loopback.Service(peer, listener);
        Assert.True(peer.Connect("ws://127.0.0.1:9090", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.Connect) && server.Pings == 1, service));

        // An update every millisecond, the server answering each ping: one ping a tenth of a second, the next one due
        // only when the interval is full.
        Action stepped = () =>
        {
            clock.Advance(1);
            service();
        };
        // After 999 steps the pings of 0 to 900 ms are due, ten in all; the eleventh falls at
        // 1000.
        Pump.For(999, stepped);
        // From here the plain service is used, which leaves the clock at 999 while the last ping
        // crosses the socket. The 20 further updates would show a ping sent too early.
        Assert.True(Pump.Until(() => server.Pings >= 10, service));
        Pump.For(20, service);
        Assert.Equal(10, server.Pings);

        // Completes the interval, 1000 ms, and so releases exactly one more ping.
        clock.Advance(1);
        Assert.True(Pump.Until(() => server.Pings >= 11, service));
        Pump.For(20, service);
        Assert.Equal(11, server.Pings);
        Assert.Equal([StatusCode.Connect], listener.Statuses);
    }

    /// <summary>
    /// Once connected, only the server is serviced. The client therefore sends no heartbeat, though
    /// its socket stays open, and the server has to notice the silence by its own time-out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports.Sockets), MemberType = typeof(Transports))]
    public void ASilentClientIsDroppedByTheServer(TransportKind kind)
    {
        using var loop = new Loopback(kind, disconnectTimeout: 200);
        var gone = new List<ServerPeer>();
        loop.Server.PeerDisconnected += gone.Add;
        Assert.True(loop.Connect());

        Assert.True(Pump.Until(() => gone.Count == 1, loop.Server.Service));

        Assert.Empty(loop.Server.Peers);
    }

    /// <summary>
    /// Covers two ways in which idle sockets give up their places: a newcomer pushes out the oldest
    /// silent one when the limit is reached, and the time-outs end those that remain.
    /// </summary>
    [Fact]
    public async Task SocketsThatNeverUpgradeAreHeldOnlyUpToTheLimitAndOnlyForTheirTimeOuts()
    {
        // Two say nothing and one asks for a page and then idles: once it has its answer, all three hold the limit, so
        // a fourth closes the oldest of the silent ones long before the time-outs end the three. Time-outs of 5 s leave
        // a loaded machine's late continuation room to see the others still open.
        using (var server = new PeerServer(Loopback.ApplicationName, (_, _, _) => { }))
        using (SocketsAtTheLimit full = await OpenAtTheLimitAsync(server, TimeSpan.FromSeconds(5)))
        {
            Assert.True(Pump.Until(() => full.OthersClosed.IsCompleted, server.Service));
            // None of the three flags may be set: making room for the fourth socket must cost only
            // the oldest silent one.
            Assert.Equal((false, false, false), await full.OthersClosed);
        }

        // The same with time-outs of 1 s (Kestrel keeps a socket a heartbeat past its time-out, at least 2 s), which
        // are not waited out above: the header and keep-alive time-outs end the others; then a client gets in.
        using var again = new PeerServer(Loopback.ApplicationName, (_, _, _) => { });
        // Declared outside the block because the last connection is made after the held sockets
        // have been disposed.
        int port;
        using (SocketsAtTheLimit full = await OpenAtTheLimitAsync(again, TimeSpan.FromSeconds(1)))
        {
            port = full.Port;
            // Waits three times the usual number of iterations, since the time-outs here run in
            // real time and Kestrel acts on them late.
            Assert.True(Pump.Until(() => full.Held.All(task => task.IsCompleted), 3 * Pump.DefaultIterations, again.Service));
        }
        var listener = new RecordingListener();
        using Peer peer = new PeerFactory { WebSocketTarget = new IPEndPoint(IPAddress.Loopback, port) }.Create(ConnectionProtocol.WebSocket, listener);
        Assert.True(peer.Connect("ws://127.0.0.1:9090", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Count > 0, again.Service, () => Loopback.Service(peer, listener)));
        // A connection now succeeds, so the ended sockets no longer count towards the limit of
        // three.
        Assert.Equal([StatusCode.Connect], listener.Statuses);
    }

    /// <summary>A WebSocket listener of <paramref name="server"/> holding three sockets and the time-outs given, at its limit (<see cref="SocketsAtTheLimit"/>).</summary>
    private static Task<SocketsAtTheLimit> OpenAtTheLimitAsync(PeerServer server, TimeSpan timeOuts)
    {
        int port = WebSocketListener.StartWebSocket(server, null, 0, new ListenerLimits(3, 100, timeOuts, timeOuts));
        // The callback waits for the page's answer while servicing the server. The task is
        // complete when it is awaited, so the await only hands on its result or rethrows its
        // failure.
        return SocketsAtTheLimit.OpenAsync(port, "GET / HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray(), async answer =>
        {
            Assert.True(Pump.Until(() => answer.IsCompleted, server.Service));
            return await answer;
        });
    }

    /// <summary>
    /// With room for two upgraded connections, the first two peers connect and the third is told
    /// ExceptionOnConnect. They connect one after another, so which one is refused is certain.
    /// </summary>
    [Fact]
    public void AnUpgradeBeyondKestrelsLimitIsRefused()
    {
        using var server = new PeerServer(Loopback.ApplicationName, (_, _, _) => { });
        int port = WebSocketListener.StartWebSocket(server, null, 0, ListenerLimits.For(0) with { UpgradedConnections = 2 });
        var factory = new PeerFactory { WebSocketTarget = new IPEndPoint(IPAddress.Loopback, port) };
        var peers = new List<(Peer Peer, RecordingListener Listener)>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var listener = new RecordingListener();
                Peer peer = factory.Create(ConnectionProtocol.WebSocket, listener);
                // Listed before it connects, so that the finally block disposes it even when an
                // assertion below fails. Disposing waits until the end because a peer closed
                // earlier would give its place to the third.
                peers.Add((peer, listener));
                Assert.True(peer.Connect("ws://127.0.0.1:9090", Loopback.ApplicationName));
                Assert.True(Pump.Until(() => listener.Statuses.Count > 0, server.Service, () => Loopback.Service(peer, listener)));
            }

            Assert.Equal([[StatusCode.Connect], [StatusCode.Connect], [StatusCode.ExceptionOnConnect]], peers.Select(p => p.Listener.Statuses));
        }
        finally
        {
            peers.ForEach(p => p.Peer.Dispose());
        }
    }

    /// <summary>
    /// Puts the internal delivery byte in front, as the opening message needs; tests of other
    /// delivery bytes build their messages by hand.
    /// </summary>
    private static byte[] Framed(byte[] datagram) => [WebSocketFrames.Internal, .. datagram];

    /// <summary>
    /// Services only the server while waiting and returns false when the pump gives up. A failed or
    /// cancelled task counts as completed too, so a caller that needs the outcome must await the
    /// task.
    /// </summary>
    private static bool Completes(Task task, Loopback loop) => Pump.Until(() => task.IsCompleted, loop.Server.Service);

    private static async Task SendHalfThenCloseAsync(ClientWebSocket raw)
    {
        // The false leaves the message unfinished, so the close that follows arrives in the middle
        // of it.
        await raw.SendAsync(new byte[] { WebSocketFrames.Internal, (byte)MessageKind.Request }, WebSocketMessageType.Binary, false, CancellationToken.None);
        // Sends the close without waiting for the reply. CloseAsync would also read from the
        // socket, where CloseStatusOf already has a receive pending, and a WebSocket allows one at
        // a time.
        await raw.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
    }

    /// <summary>Reads and drops what the server sends until its close; null when the link broke without one.</summary>
    private static async Task<WebSocketCloseStatus?> CloseStatusOf(ClientWebSocket raw)
    {
        // The size is no limit on messages: a longer one arrives over several receives, and its
        // content is ignored.
        var buffer = new byte[256];
        try
        {
            while (true)
            {
                WebSocketReceiveResult result = await raw.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return result.CloseStatus;
                }
            }
        }
        catch (WebSocketException)
        {
            // A broken link then shows up as a wrong status in the caller's assertion instead of
            // as an exception from this task.
            return null;
        }
    }
}
