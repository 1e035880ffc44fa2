/*
 * Checks what a DeliveryReceipt says about a reliable event as the link delays, drops, stalls or
 * closes. The connected tests join one client to a Loopback server, send events built by Numbered,
 * and run the service actions until the server's GetDeliveryState gives the awaited state. Relayed
 * puts a UdpRelay in the path for the tests that choose which datagrams pass. A channel's receipts
 * become delivered in sending order, without gaps, and the two ReliableAcknowledgements theories
 * test that counting rule by itself, with no connection.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Realtime.Tests.Support;
using Realtime.Transport;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>A reliable send's receipt tells when the client has it, with all before it, and never tells so when it cannot.</summary>
public sealed class DeliveryReceiptTests : PeerTest
{
    private static readonly DeliveryOptions Reliable = new(true, 1, false);
    private static readonly DeliveryOptions Unreliable = new(false, 1, false);

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void AReliableEventIsDeliveredOnceTheClientHasItAndAnUnreliableOneHasNoReceipt(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        ServerPeer server = Connect(loop);

        Assert.True(server.SendEvent(Numbered(1, unreliable: true), Unreliable, out DeliveryReceipt none));
        Assert.True(server.SendEvent(Numbered(2), Reliable, out DeliveryReceipt viaEvent));
        // The last one large enough to travel in fragments over UDP: delivered once every fragment is.
        Assert.True(server.SendEventBody(Body(Numbered(3, payload: new byte[20_000])), Reliable, out DeliveryReceipt viaBody));

        Assert.True(none.IsNone);
        // An empty receipt reads as Lost, not as Pending, so a caller does not wait on it for
        // ever.
        Assert.Equal(DeliveryState.Lost, server.GetDeliveryState(none));
        Assert.Equal(Reliable.Channel, viaBody.Channel);
        // Numbers on a channel start at 1 or above and rise in sending order, here from the event
        // to the body.
        Assert.InRange(viaEvent.Sequence, 1, viaBody.Sequence - 1);
        Assert.True(loop.Until(() => server.GetDeliveryState(viaBody) == DeliveryState.Delivered));
        Assert.Equal(DeliveryState.Delivered, server.GetDeliveryState(viaEvent));
        if (!Transports.IsWebSocket(kind))
        {
            // Acknowledged only after the client's service handed it on; over WebSocket it is written, maybe not read yet.
            Assert.Equal([2, 3], ReliableNumbers(loop.Client));
        }
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void ReliableEventsOnAChannelWithoutReceiptsArriveInOrderWhileAnotherChannelKeepsItsReceipts(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        // Asked for before the client connects; the last assertion shows the call being refused
        // once a client is connected.
        loop.Server.SendWithoutReceipts(Reliable.Channel);
        ServerPeer server = Connect(loop);
        var tracked = new DeliveryOptions(true, 0, false);

        Assert.True(server.SendEvent(Numbered(1), Reliable, out DeliveryReceipt none));
        Assert.True(server.SendEvent(Numbered(2), tracked, out DeliveryReceipt receipt));
        Assert.True(server.SendEvent(Numbered(3), Reliable));

        Assert.True(none.IsNone);
        Assert.True(loop.Until(() => ReliableNumbers(loop.Client).Count == 3 && server.GetDeliveryState(receipt) == DeliveryState.Delivered));
        // Order holds within a channel. Event 2 went on channel 0 and may arrive anywhere among
        // the others, so it is taken out first.
        Assert.Equal([1, 3], ReliableNumbers(loop.Client).Where(n => n != 2));
        Assert.Equal(DeliveryState.Lost, server.GetDeliveryState(none));
        Assert.Throws<InvalidOperationException>(() => loop.Server.SendWithoutReceipts(0));
    }

    [Theory]
    [InlineData(499, DeliveryState.Pending)]
    [InlineData(500, DeliveryState.Delivered)]
    public void OnALinkThatHoldsReliableMessagesBackTheirReceiptsWaitWhileUnreliableOnesPass(int elapsed, DeliveryState state)
    {
        var clock = new ManualClock();
        using var loop = new Loopback(TransportKind.InMemory, clock: clock, conditions: new InMemoryLinkConditions { ReliableDelay = 500 });
        ServerPeer server = Connect(loop);
        Assert.True(server.SendEvent(Numbered(1), Reliable, out DeliveryReceipt receipt));
        Assert.True(server.SendEvent(Numbered(2, unreliable: true), Unreliable));

        loop.Service();
        Assert.Equal([2], loop.Client.Events.Select(Number));
        // One pass has already run, so elapsed - 1 more make 499 or 500 in all: one short of the
        // delay, and exactly at it.
        Pump.For(elapsed - 1, loop.Service);

        Assert.Equal(state, server.GetDeliveryState(receipt));
        Assert.Equal(state == DeliveryState.Delivered ? [1] : [], ReliableNumbers(loop.Client));
    }

    [Fact]
    public void ThroughARelayThatLetsNothingPassAReliableEventStaysPendingUntilItArrives()
    {
        using var loop = new Loopback(TransportKind.Udp);
        using var relay = new UdpRelay(loop.Port) { Capture = false };
        (Peer peer, RecordingListener client, Action[] all) = Relayed(loop, relay);
        ServerPeer server = Connect(loop, peer, client, all);

        // Set after Connect, since the handshake has to pass. Only datagrams towards the client
        // are dropped, so the client's own still flow.
        relay.DropToClient = _ => true;
        Assert.True(server.SendEvent(Numbered(1), Reliable, out DeliveryReceipt receipt));
        Pump.For(200, all);
        Assert.Equal(DeliveryState.Pending, server.GetDeliveryState(receipt));
        Assert.Empty(client.Events);

        relay.DropToClient = null;
        Assert.True(Pump.Until(() => server.GetDeliveryState(receipt) == DeliveryState.Delivered, all));
        Assert.Equal([1], ReliableNumbers(client));
    }

    [Fact]
    public void AnEventAcknowledgedBehindAMissingOneIsPendingUntilThatOneArrives()
    {
        using var loop = new Loopback(TransportKind.Udp);
        using var relay = new UdpRelay(loop.Port) { Capture = false };
        (Peer peer, RecordingListener client, Action[] all) = Relayed(loop, relay);
        ServerPeer server = Connect(loop, peer, client, all);

        // The first event, whole or in fragments, never passes; the second does, and the client acknowledges it.
        byte[] marked = new byte[1000];
        marked.AsSpan().Fill(0xA5);
        // Drops a datagram holding 16 marked bytes in a row. The second event has an empty payload
        // and so passes. The match needs the payload to cross the relay as plain bytes, which the
        // wait for a drop below confirms.
        relay.DropToClient = datagram => datagram.IndexOf(marked.AsSpan(0, 16)) >= 0;
        Assert.True(server.SendEvent(Numbered(1, payload: marked), Reliable, out DeliveryReceipt first));
        Assert.True(Pump.Until(() => relay.Dropped > 0, all));
        Assert.True(server.SendEvent(Numbered(2), Reliable, out DeliveryReceipt second));
        Pump.For(100, all);

        Assert.Equal(DeliveryState.Pending, server.GetDeliveryState(first));
        // The client's acknowledgement of the second does not suffice: a receipt is delivered only
        // when all earlier numbers on its channel are.
        Assert.Equal(DeliveryState.Pending, server.GetDeliveryState(second));
        Assert.Empty(client.Events);

        relay.DropToClient = null;
        Assert.True(Pump.Until(() => server.GetDeliveryState(second) == DeliveryState.Delivered, all));
        Assert.Equal(DeliveryState.Delivered, server.GetDeliveryState(first));
        Assert.Equal([1, 2], ReliableNumbers(client));
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void OnceTheConnectionIsGoneWhatWasNotDeliveredIsLostAndWhatWasStaysDelivered(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        ServerPeer server = Connect(loop);
        Assert.True(server.SendEvent(Numbered(1), Reliable, out DeliveryReceipt delivered));
        Assert.True(loop.Until(() => server.GetDeliveryState(delivered) == DeliveryState.Delivered));

        // The client services no more: it acknowledges nothing, and over WebSocket it soon reads nothing, so that the
        // server's writes stall once the socket's buffers are full.
        var filler = new byte[256 * 1024];
        DeliveryReceipt stalled = default;
        // Over UDP and in memory the first filler stays pending, as the client acknowledges
        // nothing. Over WebSocket an event counts as delivered once written, so fillers go on
        // until one cannot be; the bound stops the loop at 1000 * 256 KB = 250 MB.
        for (int i = 0; i < 1000 && stalled.IsNone; i++)
        {
            Assert.True(server.SendEvent(Numbered(2, payload: filler), Reliable, out DeliveryReceipt receipt));
            Pump.For(Transports.IsWebSocket(kind) ? 50 : 1, loop.Server.Service);
            if (server.GetDeliveryState(receipt) == DeliveryState.Pending)
            {
                stalled = receipt;
            }
        }

        Assert.False(stalled.IsNone, "every event was written");
        Assert.True(server.SendEvent(Numbered(3), Reliable, out DeliveryReceipt behind));
        server.Disconnect();

        Assert.Equal(DeliveryState.Delivered, server.GetDeliveryState(delivered));
        Assert.Equal(DeliveryState.Lost, server.GetDeliveryState(stalled));
        Assert.Equal(DeliveryState.Lost, server.GetDeliveryState(behind));
        // With the peer gone the send returns false and hands back an empty receipt, not one that
        // would turn Lost later.
        Assert.False(server.SendEvent(Numbered(4), Reliable, out DeliveryReceipt afterwards));
        Assert.True(afterwards.IsNone);
    }

    public static TheoryData<TransportKind, int> Lossy() => new()
    {
        { TransportKind.Udp, 20 },
        { TransportKind.InMemory, 20 },
        { TransportKind.WebSocket, 0 },
    };

    [Theory]
    [MemberData(nameof(Lossy))]
    public void UnderLossADeliveredEventWasHandedOnWithEveryEventBeforeIt(TransportKind kind, int lossPercent)
    {
        const int Count = 200;
        var clock = kind == TransportKind.InMemory ? new ManualClock() : null;
        using var loop = new Loopback(kind, clock: clock, conditions: new InMemoryLinkConditions { LossPercent = lossPercent, Seed = 7 });
        // Created for each kind but in the path for UDP alone; in memory the loss comes from the
        // link conditions.
        using var relay = new UdpRelay(loop.Port, kind == TransportKind.Udp ? lossPercent : 0, seed: 7) { Capture = false };
        (Peer peer, RecordingListener client, Action[] all) = kind == TransportKind.Udp
            ? Relayed(loop, relay)
            : (loop.Peer, loop.Client, [() => Loopback.Service(loop.Peer, loop.Client), loop.Server.Service]);
        if (clock != null)
        {
            all = [() => clock.Advance(1), .. all];
        }

        ServerPeer server = Connect(loop, peer, client, all);
        var receipts = new List<DeliveryReceipt>();
        int delivered = 0;
        // Over WebSocket delivered means written, so the client's list may lag behind the receipts
        // there.
        bool checkHandedOn = !Transports.IsWebSocket(kind);
        // One round: sends up to two more reliable events, each followed by an unreliable one,
        // services everything, then checks the receipts. It returns true when all 200 are
        // delivered; the first 100 rounds do the sending.
        bool Step()
        {
            for (int i = 0; i < 2 && receipts.Count < Count; i++)
            {
                // The count before Add is the event's number, so receipts[n] belongs to event n
                // and the final list must be 0 to 199.
                Assert.True(server.SendEvent(Numbered(receipts.Count), Reliable, out DeliveryReceipt receipt));
                Assert.True(server.SendEvent(Numbered(-1, unreliable: true), Unreliable));
                receipts.Add(receipt);
            }

            foreach (Action service in all)
            {
                service();
            }

            // Moves past the unbroken run of delivered receipts at the front and never back, so
            // delivered counts that run.
            while (delivered < receipts.Count && server.GetDeliveryState(receipts[delivered]) == DeliveryState.Delivered)
            {
                delivered++;
            }

            // Later first: an acknowledgement may come meanwhile (over WebSocket, from another thread), never undo one.
            bool later = false;
            for (int i = receipts.Count - 1; i >= 0; i--)
            {
                DeliveryState state = server.GetDeliveryState(receipts[i]);
                Assert.NotEqual(DeliveryState.Lost, state);
                Assert.False(later && state != DeliveryState.Delivered, "delivered ahead of an earlier event");
                // Going backwards, one delivered receipt obliges all earlier ones: if 3 is
                // delivered and 2 is then read as pending, the assertion above fails on 2.
                later |= state == DeliveryState.Delivered;
            }

            if (checkHandedOn)
            {
                Assert.InRange(ReliableNumbers(client).Count, delivered, Count);
            }

            return delivered == Count;
        }

        Assert.True(Pump.Until(Step, 20000));
        // Over WebSocket the last events may be written but still unread, hence this second wait.
        Assert.True(Pump.Until(() => ReliableNumbers(client).Count == Count, all));
        Assert.Equal(Enumerable.Range(0, Count), ReliableNumbers(client));
        if (lossPercent > 0 && kind == TransportKind.Udp)
        {
            Assert.InRange(relay.Dropped, 1, int.MaxValue);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheClientAcknowledgesInTheServiceThatReceivedUnlessItsClockHasNotMovedSinceItsLastUpdate(int step, bool acknowledgedAtOnce)
    {
        var clock = new ManualClock();
        using var loop = new Loopback(TransportKind.Udp, clock: clock) { ClockStep = step };
        ServerPeer server = Connect(loop, loop.Peer, loop.Client, [loop.Service]);
        Assert.True(server.SendEvent(Numbered(1), Reliable, out DeliveryReceipt receipt));
        loop.Server.Service();

        // The client services until it has the event, then only the server: the acknowledgement left in that service
        // or waits for the client's next.
        Assert.True(Pump.Until(() => loop.Client.Events.Count == 1, () => { clock.Advance(step); Loopback.Service(loop.Peer, loop.Client); }));
        bool delivered = Pump.Until(() => server.GetDeliveryState(receipt) == DeliveryState.Delivered, 200, loop.Server.Service);
        Assert.Equal(acknowledgedAtOnce, delivered);

        Assert.True(Pump.Until(() => server.GetDeliveryState(receipt) == DeliveryState.Delivered, loop.Service));
    }

    /// <summary>
    /// Numbers acknowledged, then the count expected. In { 2, 1 } the 2 waits until 1 fills the gap
    /// and the count jumps to 2; in { 1, 1, 3, 3 } repeats add nothing and 3 waits for 2; 0, -1 and
    /// 11 lie outside the 1 to 10 handed out and are ignored.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 1 }, 1)]
    [InlineData(new long[] { 2, 3 }, 0)]
    [InlineData(new long[] { 2, 1 }, 2)]
    [InlineData(new long[] { 3, 1, 2 }, 3)]
    [InlineData(new long[] { 1, 1, 3, 3 }, 1)]
    [InlineData(new long[] { 0, -1, 11 }, 0)]
    public void AcknowledgementsCountUpToTheFirstMissingNumber(long[] acknowledged, long through)
    {
        var acknowledgements = new ReliableAcknowledgements();
        for (int i = 0; i < 10; i++)
        {
            acknowledgements.Next(2);
        }

        foreach (long sequence in acknowledged)
        {
            acknowledgements.Acknowledge(2, sequence);
        }

        Assert.Equal(through, acknowledgements.Through(2));
        Assert.Equal(0, acknowledgements.Through(1));
    }

    [Theory]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(300)]
    public void AcknowledgementsFarAheadOfTheFirstMissingNumberAreKept(int count)
    {
        var acknowledgements = new ReliableAcknowledgements();
        for (int i = 0; i < count; i++)
        {
            acknowledgements.Next(0);
        }

        // Runs down from count to 2, so with 300 there are 299 numbers held above the gap at 1.
        // Acknowledging 1 last must then release them all at once, to 300.
        for (long sequence = count; sequence > 1; sequence--)
        {
            acknowledgements.Acknowledge(0, sequence);
        }

        Assert.Equal(0, acknowledgements.Through(0));
        acknowledgements.Acknowledge(0, 1);
        Assert.Equal(count, acknowledgements.Through(0));
    }

    private static ServerPeer Connect(Loopback loop) =>
        Connect(loop, loop.Peer, loop.Client, [() => Loopback.Service(loop.Peer, loop.Client), loop.Server.Service]);

    /// <summary>
    /// Waits for both ends, since the client's status and the server's peer list may change in
    /// different passes. Expects this to be the server's one peer and returns it.
    /// </summary>
    private static ServerPeer Connect(Loopback loop, Peer peer, RecordingListener client, Action[] all)
    {
        Assert.True(peer.Connect(loop.Address, Loopback.ApplicationName));
        Assert.True(Pump.Until(() => client.Statuses.Contains(StatusCode.Connect) && loop.Server.Peers.Count == 1, all));
        return loop.Server.Peers[0];
    }

    private static (Peer Peer, RecordingListener Client, Action[] All) Relayed(Loopback loop, UdpRelay relay)
    {
        var client = new RecordingListener();
        // The factory is given the relay's address, not the server's, so both directions go
        // through the relay.
        Peer peer = new PeerFactory(relay.EndPoint) { Clock = loop.Clock }.Create(ConnectionProtocol.Udp, client);
        loop.Track(peer);
        // The relay runs twice in a pass: once to carry the client's datagrams to the server and
        // once to carry the server's back, so a round trip can fit in one pass.
        return (peer, client, [() => Loopback.Service(peer, client), relay.Service, loop.Server.Service, relay.Service]);
    }

    /// <summary>
    /// Code 7 marks a reliable event and 8 an unreliable one, which is how ReliableNumbers tells
    /// them apart; parameter 1 is the number, 2 the payload. The code does not set the delivery, so
    /// callers pass matching options.
    /// </summary>
    private static EventData Numbered(int number, byte[]? payload = null, bool unreliable = false) =>
        new(unreliable ? (byte)8 : (byte)7, new() { [1] = number, [2] = payload ?? [] });

    private static byte[] Body(EventData eventData)
    {
        using var writer = new WireWriter();
        WireCodec.WriteEvent(writer, eventData);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Unboxes, so the value has to arrive as an int; another number type would throw.
    /// </summary>
    private static int Number(EventData eventData) => (int)eventData.Parameters[1]!;

    private static List<int> ReliableNumbers(RecordingListener client) => [.. client.Events.Where(e => e.Code == 7).Select(Number)];
}
