/*
 * Runs a client peer against a server and compares what the two sides recorded: statuses,
 * responses, events, requests and logged messages. A test connects, makes the call it is about,
 * and then pumps until the expected records are there, because the client's callbacks are
 * delivered only while the peer is being serviced. Calls return at once whether they were
 * accepted; what comes of them shows up later as a status or message. Status lists are mostly
 * compared whole, so an extra, missing or reordered status fails the test. An error that a test
 * provokes on purpose is announced first with ExpectLoggedError.
 */
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using Realtime.Security;
using Realtime.Tests.Support;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>A peer against a <see cref="PeerServer"/>, each test on UDP, ws and wss loopback sockets and on the in-memory link.</summary>
public sealed class PeerConnectionTests : PeerTest
{
    /// <summary>On WebSocket nothing travels unreliably, so a big message goes whatever the flag says.</summary>
    public static TheoryData<TransportKind, bool> BigMessages()
    {
        var data = new TheoryData<TransportKind, bool>();
        foreach (TransportKind kind in Transports.AllKinds)
        {
            // The second value is the result expected of the unreliable send: true for a WebSocket
            // kind, false for the others.
            data.Add(kind, Transports.IsWebSocket(kind));
        }

        return data;
    }

    /// <summary>
    /// Pairs each transport with a clear and an encrypted run, because sealing takes part of the
    /// message and so lowers the largest payload.
    /// </summary>
    public static TheoryData<TransportKind, bool> SizeLimits()
    {
        var data = new TheoryData<TransportKind, bool>();
        foreach (TransportKind kind in Transports.AllKinds)
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }

        return data;
    }

    /// <summary>
    /// The server's reason and the client's status are separate enums, so the expected pairs are
    /// written out here instead of being converted from one another.
    /// </summary>
    public static TheoryData<TransportKind, ServerDisconnectReason, StatusCode> Kicks()
    {
        var data = new TheoryData<TransportKind, ServerDisconnectReason, StatusCode>();
        foreach (TransportKind kind in Transports.AllKinds)
        {
            data.Add(kind, ServerDisconnectReason.DisconnectByServer, StatusCode.DisconnectByServer);
            data.Add(kind, ServerDisconnectReason.DisconnectByServerUserLimit, StatusCode.DisconnectByServerUserLimit);
            data.Add(kind, ServerDisconnectReason.DisconnectByServerLogic, StatusCode.DisconnectByServerLogic);
        }

        return data;
    }

    /// <summary>
    /// The request goes out encrypted on channel 1 and comes back through the loopback's default
    /// handler, so both directions of the codec and of the sealing are exercised by one round trip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void AnEncryptedRequestOfEveryTypeComesBackWithTheSameValuesAndTypes(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        Assert.True(loop.ConnectEncrypted());

        Assert.True(loop.Peer.SendOperation(new OperationRequest(7, Values.EveryType()), true, 1, true));
        Assert.True(loop.Until(() => loop.Client.Responses.Count == 1));

        Assert.Equal([StatusCode.Connect, StatusCode.EncryptionEstablished], loop.Client.Statuses);
        // The server must see the reliability, channel and encryption the client asked for, not
        // defaults of its own.
        Assert.Equal(new DeliveryOptions(true, 1, true), loop.Requests.Single().Delivery);
        OperationResponse response = loop.Client.Responses[0];
        // Return code 0 and the text "echo" come from the default handler, which also returns the
        // request's parameters.
        Assert.Equal((7, (short)0, "echo"), (response.OperationCode, response.ReturnCode, response.DebugMessage));
        Values.AssertSame(Values.EveryType(), response.Parameters);
        Assert.Empty(loop.Client.Misplaced);
    }

    /// <summary>
    /// The client pins the same public key in the three cases; only the key the server signs with
    /// changes. A wrong signature and a missing one must end alike: encryption fails and the
    /// connection is closed.
    /// </summary>
    [Theory]
    [InlineData("its own key", true)]
    [InlineData("another key", false)]
    [InlineData("no key", false)]
    public void APinnedServerIdentityMustHaveSignedTheExchange(string signedWith, bool established)
    {
        if (!established)
        {
            ExpectLoggedError("not signed by the expected identity");
        }
        using ECDsa identity = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var loop = new Loopback(TransportKind.InMemory);
        // "no key" falls to the last arm and leaves the server without an identity, so its answer
        // carries no signature to check.
        loop.Server.IdentityKey = signedWith switch { "its own key" => identity, "another key" => other, _ => null };
        loop.Peer.ServerIdentity = identity.ExportSubjectPublicKeyInfo();
        Assert.True(loop.Connect());

        Assert.True(loop.Peer.EstablishEncryption());
        // Success ends after two statuses, failure after three, since the disconnect follows the
        // failed exchange. Waiting with >= lets a surplus status reach the exact comparison below
        // instead of running into the pump's limit.
        Assert.True(loop.Until(() => loop.Client.Statuses.Count >= (established ? 2 : 3)));

        StatusCode[] expected = established
            ? [StatusCode.Connect, StatusCode.EncryptionEstablished]
            : [StatusCode.Connect, StatusCode.EncryptionFailedToEstablish, StatusCode.Disconnect];
        Assert.Equal(expected, loop.Client.Statuses);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void PushedEventsArriveReliableAndUnreliable(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        Assert.True(loop.Connect());
        // Peers[0] throws on an empty list, so the server must have registered the peer before it
        // is indexed.
        Assert.True(loop.Until(() => loop.Server.Peers.Count == 1));
        ServerPeer client = loop.Server.Peers[0];

        Assert.True(client.SendEvent(new EventData(64, new() { [33] = 1234567890123L }), new DeliveryOptions(true, 1, false)));
        Assert.True(client.SendEvent(new EventData(1, new() { [33] = 5L }), new DeliveryOptions(false, 0, false)));
        Assert.True(loop.Until(() => loop.Client.Events.Count == 2));

        // The codes are sorted because a reliable and an unreliable event have no order between
        // them: 1 may arrive before or after 64.
        Assert.Equal([(byte)1, (byte)64], loop.Client.Events.Select(e => e.Code).Order());
        // The number does not fit in 32 bits, so a value cut short on the way would show.
        Assert.Equal(1234567890123L, loop.Client.Events.Single(e => e.Code == 64).Parameters[33]);
    }

    /// <summary>
    /// Covers both moments at which encryption is missing: before the exchange is started and while
    /// its answer is still outstanding. The send must fail outright instead of falling back to
    /// clear text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void AnEncryptedSendBeforeTheExchangeIsRefusedAndNothingTravels(TransportKind kind)
    {
        ExpectLoggedError("refused: encryption is not established");
        using var loop = new Loopback(kind);
        Assert.True(loop.Connect());

        Assert.False(loop.Peer.SendOperation(new OperationRequest(7, new() { [1] = "secret" }), true, 0, true));
        Assert.True(loop.Peer.EstablishEncryption());
        // EstablishEncryption returning true means only that the exchange has begun. Nothing has
        // been serviced since, so the keys cannot be there yet.
        Assert.False(loop.Peer.SendOperation(new OperationRequest(7, new() { [1] = "secret" }), true, 0, true));
        Assert.True(loop.UntilStatus(StatusCode.EncryptionEstablished));
        // Pumping on gives a request that slipped out time to reach the server; without it the
        // empty list would prove little.
        Pump.For(20, loop.Service);

        Assert.Empty(loop.Requests);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void AWrongApplicationNameIsRefused(TransportKind kind)
    {
        using var loop = new Loopback(kind, serverApplicationName: "Other");

        // Connect still returns true, because the name is judged by the server and its refusal
        // comes back later as a status.
        Assert.True(loop.Peer.Connect(loop.Address, Loopback.ApplicationName));
        Assert.True(loop.Until(() => loop.Client.Statuses.Count > 0));

        // The refusal is the only status: no Connect is reported first, and the server keeps no
        // entry for the peer.
        Assert.Equal([StatusCode.DisconnectByServerLogic], loop.Client.Statuses);
        Assert.Empty(loop.Server.Peers);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void AFullServerRefusesTheNextPeerWithTheUserLimit(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        // The limit is set before the first peer connects, and that peer takes the only place.
        loop.Server.MaxPeers = 1;
        Assert.True(loop.Connect());
        Assert.True(loop.ConnectAnother(out _, out RecordingListener secondListener));

        // The newcomer gets the user-limit status without a Connect before it, while the peer
        // already there stays registered.
        Assert.Equal([StatusCode.DisconnectByServerUserLimit], secondListener.Statuses);
        Assert.Single(loop.Server.Peers);
    }

    [Theory]
    [MemberData(nameof(Kicks))]
    public void AKickArrivesAsTheStatusOfItsReason(TransportKind kind, ServerDisconnectReason reason, StatusCode expected)
    {
        using var loop = new Loopback(kind);
        var gone = new List<ServerPeer>();
        // Subscribed before connecting, so that no disconnect can be missed.
        loop.Server.PeerDisconnected += gone.Add;
        Assert.True(loop.Connect());
        Assert.True(loop.Until(() => loop.Server.Peers.Count == 1));
        ServerPeer client = loop.Server.Peers[0];

        client.Disconnect(reason);
        Assert.True(loop.Until(() => loop.Client.Statuses.Count == 2));

        Assert.Equal([StatusCode.Connect, expected], loop.Client.Statuses);
        // The server raises its own event for a kick too, once and with the same peer object that
        // was kicked.
        Assert.Equal([client], gone);
        Assert.False(loop.Peer.IsConnected);
    }

    /// <summary>
    /// Time stands on a manual clock, so the 500 ms limit is reached by stepping and not by
    /// waiting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void ASilentServerGivesATimeout(TransportKind kind)
    {
        using var loop = new Loopback(kind, disconnectTimeout: 500, clock: new ManualClock());
        Assert.True(loop.Connect());

        loop.ServerAlive = false;
        // The large step is set only after connecting, so the handshake does not use up the
        // timeout. Four rounds of 100 ms make 400 ms, still under 500, and the status list must
        // not have changed.
        loop.ClockStep = 100;
        Pump.For(4, loop.Service);
        Assert.Equal([StatusCode.Connect], loop.Client.Statuses);
        // Four more rounds bring the silence to 800 ms at most, so the timeout has to fall within
        // them.
        Assert.True(Pump.Until(() => loop.Client.Statuses.Count == 2, 4, loop.Service));

        Assert.Equal([StatusCode.Connect, StatusCode.TimeoutDisconnect], loop.Client.Statuses);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void CallbacksComeOnlyFromInsideServiceOnTheCallingThread(TransportKind kind)
    {
        ExpectLoggedError("values of type System.UInt32 cannot travel");
        using var loop = new Loopback(kind);

        // Every call that could report something is made outside Service.
        Assert.False(loop.Peer.SendOperation(new OperationRequest(1, []), true, 0, false));
        Assert.True(loop.ConnectEncrypted());
        // A second Connect on a connected peer returns false and leaves the connection as it is;
        // the encrypted request further down still gets its answer.
        Assert.False(loop.Peer.Connect(loop.Address, Loopback.ApplicationName));
        // 5u is a uint, a type the wire format does not carry, so the send is refused on the
        // client.
        Assert.False(loop.Peer.SendOperation(new OperationRequest(1, new() { [1] = 5u }), true, 0, false));
        Assert.True(loop.Peer.SendOperation(new OperationRequest(1, []), false, 0, true));
        Assert.True(loop.Until(() => loop.Client.Responses.Count == 1));
        loop.Server.Peers[0].SendEvent(new EventData(3, []), new DeliveryOptions(true, 0, true));
        Assert.True(loop.Until(() => loop.Client.Events.Count == 1));
        // Counts what was delivered so far. Disconnect is then called outside Service, and an
        // equal count afterwards shows that it invoked no callback itself; the status waits for
        // the next Service.
        int delivered = loop.Client.Statuses.Count + loop.Client.Messages.Count;

        loop.Peer.Disconnect();

        Assert.Equal(delivered, loop.Client.Statuses.Count + loop.Client.Messages.Count);
        Assert.True(loop.UntilStatus(StatusCode.Disconnect));
        Assert.Empty(loop.Client.Misplaced);
        // Three matches the three calls above that returned false: the send before connecting, the
        // second Connect and the uint parameter.
        Assert.Equal(3, loop.Client.Messages.Count(m => m.Level is DebugLevel.Warning or DebugLevel.Error));
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void DisconnectTellsTheServerWithoutAnotherService(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        var gone = new List<ServerPeer>();
        loop.Server.PeerDisconnected += gone.Add;
        Assert.True(loop.Connect());
        Assert.True(loop.Until(() => loop.Server.Peers.Count == 1));

        loop.Peer.Disconnect();

        // Only the server is pumped from here on, so the notice must have left the client inside
        // Disconnect itself.
        Assert.True(Pump.Until(() => gone.Count == 1, loop.Server.Service));
        // The client's own Disconnect status is still pending, since its peer has not been
        // serviced since the call.
        Assert.DoesNotContain(StatusCode.Disconnect, loop.Client.Statuses);
    }

    [Fact]
    public void ADisconnectFromInsideACallbackEndsThatDelivery()
    {
        using var loop = new Loopback(TransportKind.InMemory);
        Assert.True(loop.Connect());
        ServerPeer client = loop.Server.Peers[0];
        // The callback runs in the middle of a delivery, with the second event already waiting
        // behind the first.
        loop.Client.OnEvent = _ => loop.Peer.Disconnect();
        client.SendEvent(new EventData(1, []), new DeliveryOptions(true, 0, false));
        client.SendEvent(new EventData(2, []), new DeliveryOptions(true, 0, false));

        // One Service call hands over event 1, whose callback disconnects. Event 2 is dropped, and
        // the Disconnect status is held back instead of being raised within the same call.
        Loopback.Service(loop.Peer, loop.Client);
        Assert.Equal([(byte)1], loop.Client.Events.Select(e => e.Code));
        Assert.Equal([StatusCode.Connect], loop.Client.Statuses);

        // The next call brings the status, and the dropped event does not reappear.
        Loopback.Service(loop.Peer, loop.Client);
        Assert.Equal([StatusCode.Connect, StatusCode.Disconnect], loop.Client.Statuses);
        Assert.Single(loop.Client.Events);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void FetchingTheServerTimestampMeasuresTheRoundTrip(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        Assert.True(loop.Connect());

        // Read before the request leaves, so that now - sentAt below spans the whole exchange and
        // is not shorter than the measured round trip.
        long sentAt = loop.Server.Timestamp;
        Assert.True(loop.Peer.FetchServerTimestamp());
        // Only one fetch may be outstanding; a second is refused until the answer to the first has
        // come, as the last line of the test confirms.
        Assert.False(loop.Peer.FetchServerTimestamp());
        // Zero means that no server time is known yet.
        Assert.True(loop.Until(() => loop.Peer.ServerTimestamp != 0));

        // The estimate adds half the measured round trip, so it may run ahead by at most that (on real sockets
        // under load the two legs differ); the exact figures are checked on manual clocks below.
        long estimate = loop.Peer.ServerTimestamp;
        long now = loop.Server.Timestamp;
        // With sentAt 1000 and now 1010 the upper bound is 1010 + 5 + 2 = 1017: half the elapsed
        // time, and 2 ms of slack.
        Assert.InRange(estimate, 1, now + ((now - sentAt) / 2) + 2);
        Assert.InRange(loop.Peer.RoundTripTime, 0, 1000);
        Assert.True(loop.Peer.FetchServerTimestamp());
    }

    [Fact]
    public void ServerTimestampAndRoundTripFollowTheClocksExactly()
    {
        // The two clocks start far apart, so a calculation that mixed them up would miss by
        // hundreds of seconds.
        var clientClock = new ManualClock { ElapsedMilliseconds = 1000 };
        var serverClock = new ManualClock { ElapsedMilliseconds = 500_000 };
        using PeerServer server = DebugErrors.Watch(new PeerServer(Loopback.ApplicationName, (_, _, _) => { }, serverClock));
        var listener = new RecordingListener();
        using Peer peer = new InMemoryPeerFactory(server) { Clock = clientClock }.Create(ConnectionProtocol.Udp, listener);
        Assert.True(peer.Connect("127.0.0.1:5055", Loopback.ApplicationName));
        // Neither clock moves while connecting, so the fetch below starts at exactly 1000 and
        // 500,000.
        Assert.True(Pump.Until(() => peer.IsConnected, 10, server.Service, () => Loopback.Service(peer, listener)));

        // 30 ms on the way there, 30 ms back.
        Assert.True(peer.FetchServerTimestamp());
        clientClock.Advance(30);
        serverClock.Advance(30);
        // The server answers here, with its clock at 500,030. The way back moves only the client's
        // clock, because the server's reading is already in the answer.
        server.Service();
        clientClock.Advance(30);
        Loopback.Service(peer, listener);

        Assert.Equal(60, peer.RoundTripTime);
        // The server's reading of 500,030 plus half of the 60 ms round trip.
        Assert.Equal(500_030 + 30, peer.ServerTimestamp);
        clientClock.Advance(100);
        // Between fetches the estimate runs on the client's clock: 500,060 + 100, although the
        // server's clock has not moved.
        Assert.Equal(500_160, peer.ServerTimestamp);
    }

    [Theory]
    [MemberData(nameof(SizeLimits))]
    public void AMessageOfExactlyTheSizeLimitTravelsAndOneByteMoreIsRefusedBeforeSending(TransportKind kind, bool encrypt)
    {
        ExpectLoggedError("refused: message larger than");
        // The reply is left empty because an echo would carry the full payload plus a return code
        // and text, and would itself exceed the limit.
        using var loop = new Loopback(kind, (peer, request, delivery) => peer.SendResponse(new OperationResponse(request.OperationCode, 0, null, []), delivery));
        Assert.True(encrypt ? loop.ConnectEncrypted() : loop.Connect());

        // Header, code, count, key, tag and a 3-byte length take 9 bytes; sealing adds its counter and tag.
        int payload = WireCodec.MaxMessageSize - 9 - (encrypt ? SecureChannel.Overhead : 0);
        // One byte over is tried first. The single request found on the server at the end shows
        // that this one never got there.
        Assert.False(loop.Peer.SendOperation(new OperationRequest(9, new() { [1] = new byte[payload + 1] }), true, 0, encrypt));
        Assert.True(loop.Peer.SendOperation(new OperationRequest(9, new() { [1] = new byte[payload] }), true, 0, encrypt));
        Assert.True(loop.Until(() => loop.Client.Responses.Count == 1));

        Assert.Equal(payload, ((byte[])loop.Requests.Single().Request.Parameters[1]!).Length);
        Assert.DoesNotContain(loop.ServerMessages, m => m.Level <= DebugLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(BigMessages))]
    public void AMessageTooBigForOneDatagramGoesOnlyReliablyWhereUnreliableIsOneDatagram(TransportKind kind, bool unreliableAccepted)
    {
        // The error is logged only where the unreliable send is refused, so it is announced only
        // for those transports.
        if (!unreliableAccepted)
        {
            ExpectLoggedError("too many to travel unreliably");
        }
        using var loop = new Loopback(kind);
        Assert.True(loop.Connect());
        var big = new OperationRequest(9, new() { [1] = new byte[4000] });

        // The same 4000-byte request is sent twice, and only the delivery differs, so a refusal
        // here is due to the unreliable flag and not to the request.
        Assert.Equal(unreliableAccepted, loop.Peer.SendOperation(big, false, 0, false));
        Assert.True(loop.Peer.SendOperation(big, true, 0, false));
        // Two echoes come back where both sends were accepted, one where only the reliable send
        // was.
        Assert.True(loop.Until(() => loop.Client.Responses.Count == (unreliableAccepted ? 2 : 1)));

        Assert.All(loop.Client.Responses, response => Assert.Equal(4000, ((byte[])response.Parameters[1]!).Length));
    }

    /// <summary>
    /// On a UDP peer the scheme, in either case, and a path are tolerated and do not change the
    /// protocol. A missing host, a missing port, port 0 and port 70000, beyond the 65535 maximum,
    /// make Connect return false at once.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:{0}", true)]
    [InlineData("ws://127.0.0.1:{0}", true)]
    [InlineData("WSS://127.0.0.1:{0}/path", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.0.0.1:0", false)]
    [InlineData("127.0.0.1:70000", false)]
    [InlineData(":{0}", false)]
    [InlineData("", false)]
    public void AddressesWithOrWithoutSchemeAreAcceptedOnUdp(string format, bool valid)
    {
        using PeerServer server = DebugErrors.Watch(new PeerServer(Loopback.ApplicationName, (_, _, _) => { }));
        int port = server.StartUdp();
        var listener = new RecordingListener();
        using var peer = new Peer(ConnectionProtocol.Udp, listener);
        // The server's actual port replaces {0}, so the valid addresses lead to a running server;
        // formats without {0} pass through unchanged.
        string address = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, port);

        Assert.Equal(valid, peer.Connect(address, Loopback.ApplicationName));
        if (valid)
        {
            Assert.True(Pump.Until(() => listener.Statuses.Count > 0, server.Service, () => Loopback.Service(peer, listener)));
            Assert.Equal([StatusCode.Connect], listener.Statuses);
        }
    }

    /// <summary>
    /// Connect accepts these hosts because the lookup happens later; the failure then arrives as
    /// two statuses in a fixed order. The peer's protocol comes from its constructor, so the wss
    /// scheme in the address also serves the UDP and ws rows.
    /// </summary>
    [Theory]
    [InlineData(ConnectionProtocol.Udp, "no-such-host.invalid")]
    [InlineData(ConnectionProtocol.WebSocketSecure, "no-such-host.invalid")]
    [InlineData(ConnectionProtocol.WebSocketSecure, "a b")] // from a server list: no URI can hold it
    [InlineData(ConnectionProtocol.WebSocket, "a%b")]
    public void AnUnknownHostGivesAddressInvalidThenExceptionOnConnect(ConnectionProtocol protocol, string host)
    {
        var listener = new RecordingListener();
        using var peer = new Peer(protocol, listener);

        Assert.True(peer.Connect("wss://" + host + ":5055", Loopback.ApplicationName));
        // The system resolver may retry for a while where no name server answers; this bound only caps the wait.
        Assert.True(Pump.Until(() => listener.Statuses.Count >= 2, 30_000, () => Loopback.Service(peer, listener)));

        Assert.Equal([StatusCode.ServerAddressInvalid, StatusCode.ExceptionOnConnect], listener.Statuses);
    }

    /// <summary>
    /// The constructor accepts the protocol; it is Connect that refuses, by returning false and not
    /// by throwing.
    /// </summary>
    [Fact]
    public void ATcpPeerRefusesToConnectForItHasNoTransport()
    {
        var listener = new RecordingListener();
        using var peer = new Peer(ConnectionProtocol.Tcp, listener);

        Assert.False(peer.Connect("127.0.0.1:9090", Loopback.ApplicationName));
    }
}
