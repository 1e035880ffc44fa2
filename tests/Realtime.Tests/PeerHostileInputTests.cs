/*
 * Exposes a client peer to malformed, altered and replayed datagrams and to failing key exchanges.
 * Bad bytes are injected from the server's side with SendRawDatagram, which sends them as they
 * are, and the client must answer a bad one with a warning and no change of status. A normal
 * message sent afterwards shows that the connection still works. A failed key exchange is
 * different: it is logged as an error and ends the connection. A relay between client and server
 * records datagrams, to show that encrypted content does not pass in clear.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Text;
using Realtime.Tests.Support;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>What a peer does with datagrams it must not trust: it drops them with a warning and goes on working.</summary>
public sealed class PeerHostileInputTests : PeerTest
{
    private const byte EventKind = (byte)MessageKind.Event;

    /// <summary>
    /// A datagram starts with a kind byte and a flags byte, in which 1 marks an encrypted message;
    /// the body follows. The name in each row serves only to identify the case when it fails.
    /// </summary>
    public static TheoryData<string, byte[]> BadDatagrams()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "one byte", [EventKind] },
            { "unknown flags", [EventKind, 2, 1, 0] },
            { "encrypted before the exchange", [EventKind, 1, .. new byte[40]] },
            { "unknown kind", [99, 0, 1, 0] },
            { "a request sent to a client", [(byte)MessageKind.Request, 0, 1, 0] },
            { "a key exchange answer nobody asked for", [(byte)MessageKind.KeyExchangeResponse, 0, 1] },
        };
        // The malformed bodies get a correct two-byte header, so the datagram passes the header
        // checks and fails in the body's decoder.
        foreach (object[] row in Malformed.EventBodies())
        {
            data.Add("event body: " + (string)row[0], [EventKind, 0, .. (byte[])row[1]]);
        }

        return data;
    }

    /// <summary>
    /// The first three are bad answers and fail when they arrive; None is silence and fails only
    /// when the timeout runs out.
    /// </summary>
    public static TheoryData<KeyExchangeAnswer> FailedExchanges() => new()
    {
        KeyExchangeAnswer.Refused,
        KeyExchangeAnswer.NotAPoint,
        KeyExchangeAnswer.Truncated,
        KeyExchangeAnswer.None,
    };

    public static IEnumerable<object[]> BadDatagramsOnEverySocket() => Transports.Cross(Transports.SocketKinds, BadDatagrams());

    [Theory]
    [MemberData(nameof(BadDatagramsOnEverySocket))]
    public void ABadDatagramIsDroppedWithAWarningAndThePeerKeepsWorking(TransportKind kind, string name, byte[] datagram)
    {
        using var loop = new Loopback(kind);
        Assert.True(loop.Connect());

        // Sent reliably, so that on UDP a lost packet cannot leave the test waiting for a warning
        // that never comes.
        Assert.True(loop.Server.Peers[0].SendRawDatagram(datagram, new DeliveryOptions(true, 0, false)), name);
        Assert.True(loop.Until(() => loop.Client.Warnings == 1));
        Assert.True(loop.Peer.SendOperation(new OperationRequest(5, new() { [1] = "still here" }), true, 0, false));
        Assert.True(loop.Until(() => loop.Client.Responses.Count == 1));

        // Nothing of the datagram may have reached the listener as an event, and the status list
        // shows that the connection was not dropped for it.
        Assert.Empty(loop.Client.Events);
        Assert.Equal([StatusCode.Connect], loop.Client.Statuses);
    }

    [Fact]
    public void RandomlyMutatedDatagramsAreEachDeliveredOrDroppedWithAWarning()
    {
        using var loop = new Loopback(TransportKind.InMemory);
        Assert.True(loop.Connect());
        ServerPeer client = loop.Server.Peers[0];
        byte[] valid = [EventKind, 0, .. Malformed.Encode(Values.EveryType())];
        // The seed is fixed, so a failing run repeats with the same mutations.
        var random = new XorShift(77);
        const int Count = 2000;
        int sent = 0;

        for (int i = 0; i < Count; i++)
        {
            byte[] mutated = (byte[])valid.Clone();
            // One byte is overwritten, possibly in the header and possibly with the value it
            // already had, so some datagrams remain valid and must be delivered.
            mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
            // About a third are also cut to a random shorter length, which can be zero.
            if (random.Next(3) == 0)
            {
                mutated = mutated[..random.Next(mutated.Length)];
            }

            // An empty datagram is never sent at all.
            Assert.Equal(mutated.Length > 0, client.SendRawDatagram(mutated, new DeliveryOptions(true, 0, false)));
            sent += mutated.Length > 0 ? 1 : 0;
        }

        // Each datagram sent must end as one event or one warning; one that vanished silently
        // would leave the sum short and the wait would fail.
        Assert.True(loop.Until(() => loop.Client.Events.Count + loop.Client.Warnings == sent));
        Assert.True(loop.Peer.SendOperation(new OperationRequest(5, []), true, 0, false));
        Assert.True(loop.Until(() => loop.Client.Responses.Count == 1));
        Assert.Equal([StatusCode.Connect], loop.Client.Statuses);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void ATamperedOrReplayedEncryptedDatagramIsDropped(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        Assert.True(loop.ConnectEncrypted());
        ServerPeer client = loop.Server.Peers[0];
        var reliable = new DeliveryOptions(true, 0, false);
        // Seals an event with the server's own framer without sending it; null means that encoding
        // succeeded. The bytes are copied into an array because they are altered and sent more
        // than once below.
        Assert.Null(client.Framer.TryEncode(new EventData(9, new() { [1] = 1 }), true, true, 0, int.MaxValue, out ReadOnlySpan<byte> sealedSpan));
        byte[] sealedEvent = sealedSpan.ToArray();
        byte[] tampered = (byte[])sealedEvent.Clone();
        // Flipping a single bit is enough to make authentication fail.
        tampered[^3] ^= 0x01;

        // The order matters. The altered copy comes first, so accepting the genuine one afterwards
        // shows that a failed datagram does not use up its place in the sequence. The third is
        // identical to the second and must be caught as a replay, which makes two warnings and one
        // event.
        client.SendRawDatagram(tampered, reliable);
        client.SendRawDatagram(sealedEvent, reliable);
        client.SendRawDatagram(sealedEvent, reliable);
        Assert.True(loop.Until(() => loop.Client.Warnings == 2 && loop.Client.Events.Count == 1));
        Assert.True(client.SendEvent(new EventData(10, []), new DeliveryOptions(true, 0, true)));
        Assert.True(loop.Until(() => loop.Client.Events.Count == 2));

        Assert.Equal([(byte)9, (byte)10], loop.Client.Events.Select(e => e.Code));
        Assert.Contains(loop.Client.Messages, m => m.Message.Contains("authentication", StringComparison.Ordinal));
        Assert.Contains(loop.Client.Messages, m => m.Message.Contains("replayed", StringComparison.Ordinal));
    }

    [Fact]
    public void WhatIsMarkedEncryptedNeverTravelsInClear()
    {
        using var loop = new Loopback(TransportKind.Udp);
        using var relay = new UdpRelay(loop.Port);
        var listener = new RecordingListener();
        using Peer peer = new PeerFactory(relay.EndPoint).Create(ConnectionProtocol.Udp, listener);
        byte[] marker = Encoding.UTF8.GetBytes("marker-4b1d");
        // The marker travels both as a plain string and inside an array, so nested values are
        // searched for as well.
        var request = new OperationRequest(6, new() { [1] = "marker-4b1d", [2] = new object?[] { "marker-4b1d" } });
        // The relay passes datagrams on only when serviced, so the three have to be pumped
        // together.
        Action[] all = [() => Loopback.Service(peer, listener), relay.Service, loop.Server.Service];
        Assert.True(peer.Connect("127.0.0.1:5055", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.Connect), all));
        Assert.True(peer.EstablishEncryption());
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.EncryptionEstablished), all));

        Assert.True(peer.SendOperation(request, true, 0, true));
        Assert.True(peer.SendOperation(request, false, 1, true));
        Assert.True(Pump.Until(() => listener.Responses.Count == 2, all));
        Assert.DoesNotContain(relay.Captured, datagram => Contains(datagram, marker));

        // The same request in clear shows that the relay does see what travels.
        Assert.True(peer.SendOperation(request, true, 0, false));
        Assert.True(Pump.Until(() => listener.Responses.Count == 3, all));
        Assert.Contains(relay.Captured, datagram => Contains(datagram, marker));
    }

    [Theory]
    [MemberData(nameof(FailedExchanges))]
    public void AFailedOrUnansweredKeyExchangeReportsFailureAndDisconnects(KeyExchangeAnswer answer)
    {
        ExpectLoggedError("Encryption failed: ");
        var clock = new ManualClock();
        // The pump's lambda captures this variable itself, so raising it later speeds up the same
        // clock without building a new pump.
        long step = 1;
        using var server = new RawUdpServer(answer, clock);
        var listener = new RecordingListener();
        using Peer peer = new PeerFactory(new IPEndPoint(IPAddress.Loopback, server.Port)) { Clock = clock }.Create(ConnectionProtocol.Udp, listener);
        peer.DisconnectTimeout = 300;
        Action[] both = [() => clock.Advance(step), () => Loopback.Service(peer, listener), server.Service];
        Assert.True(peer.Connect("127.0.0.1:5055", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.Connect), both));

        // An unanswered exchange runs out on the stepped clock: 300 ms in a few dozen iterations.
        step = 25;
        Assert.True(peer.EstablishEncryption());
        // At 25 ms a round the 300 ms timeout takes 12 rounds; 40 rounds are the limit.
        Assert.True(Pump.Until(() => listener.Statuses.Count == 3, 40, both));

        Assert.Equal([StatusCode.Connect, StatusCode.EncryptionFailedToEstablish, StatusCode.Disconnect], listener.Statuses);
        // After the failure an encrypted send is still refused and does not go out in clear.
        Assert.False(peer.SendOperation(new OperationRequest(1, []), true, 0, true));
        // Only the server is pumped here, so the client must already have sent its notice of
        // disconnection.
        Assert.True(Pump.Until(() => server.Disconnected == 1, server.Service));
        Assert.Contains(listener.Messages, m => m.Level == DebugLevel.Error);
    }

    /// <summary>
    /// IndexOf gives -1 when the marker is absent and 0 when the datagram begins with it, so zero
    /// counts as found.
    /// </summary>
    private static bool Contains(byte[] datagram, byte[] marker) => datagram.AsSpan().IndexOf(marker) >= 0;
}
