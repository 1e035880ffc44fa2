/*
 * Checks that sealed messages survive arriving before the key exchange answer, within limits on
 * their count and size, and that loss and reordering on UDP are not mistaken for replays. The
 * first two tests use raw servers that send sealed events ahead of their answer, then compare what
 * the client delivers with what it warns about. The last runs a real server behind a lossy relay
 * and matches the echoes to the requests by the round and stream numbers they carry.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using Realtime.Tests.Support;
using Xunit;

namespace Realtime.Tests;

/// <summary>Encrypted traffic the transport delivers is never lost to replay protection or to the order it came in.</summary>
public sealed class PeerSealedDeliveryTests : PeerTest
{
    /// <summary>
    /// With two reliable requests and a burst of 12 in each round, 150 rounds send 300 reliable and
    /// 1800 unreliable requests.
    /// </summary>
    private const int Rounds = 150;
    private const int BurstSize = 12;

    /// <summary>
    /// The server's answer, the events sent ahead of it, the expected statuses, then the events
    /// delivered and the warnings. At most 32 events are held: of 33 one is dropped, of 40 eight
    /// are, with a warning for each. A refused exchange delivers none of the held events, gives a
    /// single warning for both and ends the connection.
    /// </summary>
    public static TheoryData<KeyExchangeAnswer, int, StatusCode[], int, int> EarlyEvents() => new()
    {
        { KeyExchangeAnswer.ValidAfterEvents, 2, [StatusCode.Connect, StatusCode.EncryptionEstablished], 2, 0 },
        { KeyExchangeAnswer.ValidAfterEvents, 32, [StatusCode.Connect, StatusCode.EncryptionEstablished], 32, 0 },
        { KeyExchangeAnswer.ValidAfterEvents, 33, [StatusCode.Connect, StatusCode.EncryptionEstablished], 32, 1 },
        { KeyExchangeAnswer.ValidAfterEvents, 40, [StatusCode.Connect, StatusCode.EncryptionEstablished], 32, 8 },
        { KeyExchangeAnswer.RefusedAfterEvents, 2, [StatusCode.Connect, StatusCode.EncryptionFailedToEstablish, StatusCode.Disconnect], 0, 1 },
    };

    [Theory]
    [MemberData(nameof(EarlyEvents))]
    public void EncryptedEventsThatOvertakeTheKeyExchangeAnswerWaitForIt(KeyExchangeAnswer answer, int sent, StatusCode[] statuses, int delivered, int warnings)
    {
        // Just the refused exchange logs an error, so it is announced for that case alone, before
        // anything can log it.
        if (answer == KeyExchangeAnswer.RefusedAfterEvents)
        {
            ExpectLoggedError("Encryption failed: the server refused the key exchange");
        }
        using var server = new RawUdpServer(answer) { EventsAhead = sent };
        var listener = new RecordingListener();
        using Peer peer = new PeerFactory(new IPEndPoint(IPAddress.Loopback, server.Port)).Create(ConnectionProtocol.Udp, listener);
        peer.DebugOut = DebugLevel.All;
        Action[] both = [() => Loopback.Service(peer, listener), server.Service];
        Assert.True(peer.Connect("127.0.0.1:5055", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.Connect), both));

        Assert.True(peer.EstablishEncryption());
        Assert.True(Pump.Until(() => listener.Statuses.Count == statuses.Length && listener.Events.Count == delivered, both));
        // The wait ends as soon as the expected counts are reached; pumping on exposes a surplus
        // event, status or warning.
        Pump.For(20, both);

        Assert.Equal(statuses, listener.Statuses);
        Assert.Equal(delivered, listener.Events.Count);
        Assert.Equal(warnings, listener.Warnings);
    }

    /// <summary>Large events ahead of the answer: how many, of how many bytes each, and how many are held for it.</summary>
    public static TheoryData<int, int, int> LargeEarlyEvents() => new()
    {
        { 3, 400 * 1024, 2 },
        { 4, 256 * 1024, 4 },
        { 4, (256 * 1024) + 1, 3 },
    };

    /// <summary>
    /// The held datagrams may total 1,048,576 bytes. Two of 400 KiB fit and a third would make 1200
    /// KiB; four of 256 KiB fill the limit exactly; one byte more on each makes 1,048,580, so the
    /// fourth is dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(LargeEarlyEvents))]
    public void EncryptedEventsAheadOfTheAnswerAreHeldUpToAMebibyte(int sent, int size, int delivered)
    {
        // One ordered stream, so every event surely comes before the answer.
        using var server = new RawWebSocketServer(new EarlyEvents { Count = sent, DatagramSize = size });
        var listener = new RecordingListener();
        using Peer peer = new PeerFactory { WebSocketTarget = new IPEndPoint(IPAddress.Loopback, server.Port) }.Create(ConnectionProtocol.WebSocket, listener);
        peer.DebugOut = DebugLevel.All;
        Assert.True(peer.Connect("ws://127.0.0.1:9090", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.Connect), () => Loopback.Service(peer, listener)));

        Assert.True(peer.EstablishEncryption());
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.EncryptionEstablished) && listener.Events.Count == delivered, () => Loopback.Service(peer, listener)));
        Pump.For(20, () => Loopback.Service(peer, listener));

        Assert.Equal([StatusCode.Connect, StatusCode.EncryptionEstablished], listener.Statuses);
        // Codes run from 1 in sending order, so this shows that the earliest events are the ones
        // kept and that they are released in the order they came.
        Assert.Equal(Enumerable.Range(1, delivered).Select(code => (byte)code), listener.Events.Select(e => e.Code));
        // The array is somewhat shorter than its datagram, because the rest of the message and its
        // sealing take up to 64 bytes.
        Assert.All(listener.Events, e => Assert.InRange(((byte[])e.Parameters[1]!).Length, size - 64, size));
        string[] dropped = [.. listener.Messages.Where(m => m.Level == DebugLevel.Warning).Select(m => m.Message)];
        // Each dropped event has its own warning, which gives the size of the whole datagram and
        // not of the payload.
        Assert.Equal(Enumerable.Repeat($"Dropped a {size}-byte datagram: too many encrypted messages arrived before the key exchange answer", sent - delivered), dropped);
    }

    [Fact]
    public void ThroughALossyRelayNoSealedReliableMessageIsLostBesideUnreliableBursts()
    {
        using var loop = new Loopback(TransportKind.Udp);
        using var relay = new UdpRelay(loop.Port, dropPercent: 5, seed: 2026) { Capture = false };
        var listener = new RecordingListener();
        using Peer peer = new PeerFactory(relay.EndPoint).Create(ConnectionProtocol.Udp, listener);
        Action[] all = [() => Loopback.Service(peer, listener), relay.Service, loop.Server.Service, relay.Service];
        Assert.True(peer.Connect("127.0.0.1:5055", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.Connect), all));
        Assert.True(peer.EstablishEncryption());
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.EncryptionEstablished), all));

        // Each round: a sealed reliable request on channels 0 and 1, and a burst of sealed unreliable ones on 1;
        // the server echoes each the way it came, so both directions carry the same mix.
        for (int round = 0; round < Rounds; round++)
        {
            Assert.True(peer.SendOperation(Request(round, 0), true, 0, true));
            Assert.True(peer.SendOperation(Request(round, 1), true, 1, true));
            for (int i = 0; i < BurstSize; i++)
            {
                Assert.True(peer.SendOperation(Request(round, 2), false, 1, true));
            }

            // One pass a round, without waiting for echoes, so later rounds are sent while earlier
            // messages may still be on their way or being resent.
            foreach (Action service in all)
            {
                service();
            }
        }

        // Waits for the 300 reliable echoes alone, since unreliable requests or their echoes may
        // be lost for good in the relay.
        Assert.True(Pump.Until(() => ReliableEchoes(listener).Count == 2 * Rounds, all));

        // An exact count, so a resent request that was handled twice would fail here just as a
        // lost one would.
        Assert.Equal(2 * Rounds, loop.Requests.Count(r => r.Delivery.Reliable));
        Assert.All(loop.Requests, r => Assert.True(r.Delivery.Encrypt));
        // Sorted on both sides, because the two channels may overtake each other; this checks that
        // the echoes are complete and unique, not their order.
        Assert.Equal(Enumerable.Range(0, Rounds).SelectMany(r => new[] { (r, 0), (r, 1) }).Order(), ReliableEchoes(listener).Order());
        // Without at least one dropped datagram the run would prove nothing about loss.
        Assert.InRange(relay.Dropped, 1, int.MaxValue);
        Assert.Equal([StatusCode.Connect, StatusCode.EncryptionEstablished], listener.Statuses);
        // A late or resent sealed message must not be reported as a replay, on the client or on
        // the server.
        Assert.DoesNotContain(listener.Messages, m => m.Message.Contains("replay", StringComparison.Ordinal));
        Assert.DoesNotContain(loop.ServerMessages, m => m.Message.Contains("replay", StringComparison.Ordinal));
    }

    /// <summary>
    /// Parameter 1 is the round as an int and parameter 2 the stream as a byte. Streams 0 and 1 are
    /// the reliable requests on those channels; 2 marks the unreliable burst, although it travels
    /// on channel 1.
    /// </summary>
    private static OperationRequest Request(int round, int stream) => new(4, new() { [1] = round, [2] = (byte)stream });

    /// <summary>
    /// Picks out reliable echoes by their stream number, below 2. The casts unbox, so they must
    /// name the exact types that Request stored; hence the step through byte before int.
    /// </summary>
    private static List<(int Round, int Stream)> ReliableEchoes(RecordingListener listener) =>
        listener.Responses.Where(r => (byte)r.Parameters[2]! < 2).Select(r => ((int)r.Parameters[1]!, (int)(byte)r.Parameters[2]!)).ToList();
}
