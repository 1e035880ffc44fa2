/*
 * Checks the server's defences against costly or unwanted input: malformed, repeated or too
 * frequent key exchanges, clear requests that must be encrypted, empty datagrams and floods of bad
 * ones. Some tests pass bytes straight to ServerPeer.Receive, which lets them deliver what a
 * proper client would not send. The outcome is read from the server's counters, its log and what
 * the client hears. Tests of rates and intervals run on a ManualClock with ClockStep at 0, so time
 * moves only where they advance it.
 */
using System;
using System.Linq;
using System.Net;
using Realtime.Tests.Support;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>What the server refuses before it spends anything on it, and the one place it refuses clear requests.</summary>
public sealed class PeerServerGuardTests : PeerTest
{
    private const byte KeyExchange = (byte)MessageKind.KeyExchangeRequest;

    /// <summary>
    /// Both requests are 67 bytes: the kind, a zero byte, a format byte and 64 zero bytes. They
    /// differ only in the format byte, so neither is refused for its length.
    /// </summary>
    public static TheoryData<string, byte[]> RefusedKeys() => new()
    {
        { "not a point on the curve", [KeyExchange, 0, 0x04, .. new byte[64]] },
        { "compressed", [KeyExchange, 0, 0x02, .. new byte[64]] },
    };

    [Theory]
    [MemberData(nameof(RefusedKeys))]
    public void ARefusedKeyExchangeCostsNoKeyGeneration(string name, byte[] request)
    {
        using var loop = new Loopback(TransportKind.InMemory);
        Assert.True(loop.Connect());
        ServerPeer client = loop.Server.Peers[0];

        client.Receive(request, true, 0);

        // The client never started an exchange, so the server's answer shows up there as a
        // warning.
        Assert.True(loop.Until(() => loop.Client.Warnings == 1), name);
        // The request has to be judged before a key pair is generated; a key made first and then
        // thrown away would count here.
        Assert.Equal(0, loop.Server.KeyAgreementsCreated);
        Assert.False(client.IsEncryptionEstablished);
        Assert.Contains(loop.ServerMessages, m => m.Message.Contains("refused a key exchange", StringComparison.Ordinal));
    }

    [Fact]
    public void AKeyExchangeAfterTheFirstIsRefusedWithoutANewKeyAndTheRestGoUnanswered()
    {
        using var loop = new Loopback(TransportKind.InMemory);
        Assert.True(loop.ConnectEncrypted());
        ServerPeer client = loop.Server.Peers[0];
        byte[] again = [KeyExchange, 0, 0x04, .. new byte[64]];

        for (int i = 0; i < 10; i++)
        {
            client.Receive(again, true, 0);
        }

        Pump.For(5, loop.Service);
        // The one key is from ConnectEncrypted; none of the ten repeats adds another.
        Assert.Equal(1, loop.Server.KeyAgreementsCreated);
        // The exchange in ConnectEncrypted used up the first attempt, so one fewer than the
        // maximum is answered with a refusal. The rest get no answer, only the server's log line.
        Assert.Equal(ServerPeer.MaxKeyExchangeAttempts - 1, loop.Client.Messages.Count(m => m.Message.Contains("nobody asked for", StringComparison.Ordinal)));
        Assert.Contains(loop.ServerMessages, m => m.Message.Contains("too many", StringComparison.Ordinal));
        // Refused repeats must not undo the encryption already in place.
        Assert.True(client.IsEncryptionEstablished);
    }

    /// <summary>Exchanges in turn, each from its address after the clock moved on by its step, and whether each may start.</summary>
    public static TheoryData<string, RateLimit, RateLimit, string[]> ExchangeRates() => new()
    {
        {
            "one address at two a second, three at once", new(2, 3), new(1000, 1000),
            ["10.0.0.1 0 yes", "10.0.0.1 0 yes", "10.0.0.1 0 yes", "10.0.0.1 0 no", "10.0.0.2 0 yes", "10.0.0.1 499 no", "10.0.0.1 1 yes", "10.0.0.1 0 no"]
        },
        {
            "all addresses at two a second, three at once", new(1000, 1000), new(2, 3),
            ["10.0.0.1 0 yes", "10.0.0.2 0 yes", "10.0.0.3 0 yes", "10.0.0.4 0 no", "10.0.0.5 499 no", "10.0.0.6 1 yes", "10.0.0.7 0 no"]
        },
        {
            "all addresses drawn only once the address's own allowed it", new(1, 1), new(1, 2),
            ["10.0.0.1 0 yes", "10.0.0.1 0 no", "10.0.0.2 0 yes"]
        },
        {
            "an IPv6 /64 as one address", new(1, 2), new(1000, 1000),
            ["2001:db8::1 0 yes", "2001:db8::2 0 yes", "2001:db8::3 0 no", "2001:db8:0:1::1 0 yes"]
        },
    };

    /// <summary>
    /// Each exchange reads as address, milliseconds to advance first, and whether it may start. In
    /// the first row, 2 a second with 3 at once lets three through and refuses the fourth. After
    /// 499 ms there is still no whole allowance; 1 ms more makes 500, which is worth exactly one,
    /// so the next passes and the one after it fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExchangeRates))]
    public void AKeyExchangeBeyondItsRateIsRefusedWithoutAKeyAndCounted(string name, RateLimit perAddress, RateLimit total, string[] exchanges)
    {
        // Each row holds at least one "no", so this error is logged in each run.
        ExpectLoggedError("Encryption failed: the server refused the key exchange");
        var clock = new ManualClock();
        using var loop = new Loopback(TransportKind.InMemory, clock: clock) { ClockStep = 0 };
        loop.Server.KeyExchangesPerAddress = perAddress;
        // The third row depends on the order of the two limits. The total allows two; were the
        // second exchange, refused for its address, to draw on it as well, the third would be
        // refused.
        loop.Server.KeyExchanges = total;
        int refused = 0;

        foreach (string exchange in exchanges)
        {
            string[] parts = exchange.Split(' ');
            clock.Advance(long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            bool expected = parts[2] == "yes";
            // Taken before each exchange, so the check below sees that a refusal creates no key
            // and a success exactly one.
            int keys = loop.Server.KeyAgreementsCreated;

            Assert.True(expected == Exchange(loop, IPAddress.Parse(parts[0])), $"{name}: {exchange}");
            refused += expected ? 0 : 1;
            Assert.Equal(keys + (expected ? 1 : 0), loop.Server.KeyAgreementsCreated);
        }

        Assert.Equal(refused, loop.Server.KeyExchangesRefused);
    }

    /// <summary>
    /// The connection is encrypted in all three cases, so what decides is how the message itself
    /// came: 7 in clear is refused, while 7 encrypted and 8 in clear reach the handler.
    /// </summary>
    [Theory]
    [InlineData(7, false, false)]
    [InlineData(7, true, true)]
    [InlineData(8, false, true)]
    public void AnOperationThatRequiresEncryptionIsRefusedInClear(byte operation, bool encrypt, bool handled)
    {
        using var loop = new Loopback(TransportKind.InMemory);
        loop.Server.RequiresEncryption = code => code == 7;
        Assert.True(loop.ConnectEncrypted());

        Assert.True(loop.Peer.SendOperation(new OperationRequest(operation, []), true, 0, encrypt));
        // Pumps a fixed number of rounds, as a refused request gives no response to wait for.
        Pump.For(5, loop.Service);

        Assert.Equal(handled, loop.Requests.Count == 1);
        Assert.Equal(!handled, loop.ServerMessages.Any(m => m.Message.Contains("must come encrypted", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void AnEmptyDatagramIsNeitherSentNorTaken(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        Assert.True(loop.Connect());
        ServerPeer client = loop.Server.Peers[0];

        Assert.False(client.SendRawDatagram([], new DeliveryOptions(true, 0, false)));
        client.Receive([], true, 0);

        // An ordinary request still gets its response, so neither empty datagram harmed the
        // connection.
        Assert.True(loop.Peer.SendOperation(new OperationRequest(5, []), true, 0, false));
        Assert.True(loop.Until(() => loop.Client.Responses.Count == 1));
        Assert.Contains(loop.ServerMessages, m => m.Message.Contains("shorter than its header", StringComparison.Ordinal));
    }

    [Fact]
    public void RepeatedDropsAreLoggedOnceAndCountedInOneLineWhenTheirIntervalEnds()
    {
        var clock = new ManualClock();
        using var loop = new Loopback(TransportKind.InMemory, clock: clock) { ClockStep = 0 };
        Assert.True(loop.Connect());
        ServerPeer client = loop.Server.Peers[0];
        // Drops what connecting logged, so the exact lines and counts below start from nothing.
        loop.ServerMessages.Clear();

        for (int i = 0; i < 50; i++)
        {
            client.Receive([(byte)MessageKind.Event], true, 0);
        }

        loop.Server.Service();
        // One millisecond short of the interval, the summary must not be there yet.
        clock.Advance(RepeatedLog.IntervalMilliseconds - 1);
        loop.Server.Service();
        Assert.Equal(["peer 1: dropped a 1-byte datagram: datagram shorter than its header"], loop.ServerMessages.Select(m => m.Message));

        clock.Advance(1);
        loop.Server.Service();
        // Of the 50 drops the first was logged as it came, which leaves 49 for the summary.
        Assert.Equal("49 more like it in the last 10 s, the last: peer 1: dropped a 1-byte datagram: datagram shorter than its header", loop.ServerMessages[^1].Message);

        // A new interval starts with the next one, logged as it comes.
        client.Receive([(byte)MessageKind.Event], true, 0);
        loop.Server.Service();
        // The three are the first drop, the summary and this new drop.
        Assert.Equal(3, loop.ServerMessages.Count);
        Assert.StartsWith("peer 1: dropped", loop.ServerMessages[^1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ANewServerTakesALobbysWorthOfPeers()
    {
        using var server = new PeerServer(Loopback.ApplicationName, (_, _, _) => { });

        Assert.Equal(PeerServer.DefaultMaxPeers, server.MaxPeers);
        Assert.InRange(server.MaxPeers, 500, int.MaxValue);
    }

    /// <summary>A client from <paramref name="address"/> connects and asks for encryption; whether it got it.</summary>
    private static bool Exchange(Loopback loop, IPAddress address)
    {
        var listener = new RecordingListener();
        using Peer peer = new InMemoryPeerFactory(loop.Server) { Clock = loop.Clock, Address = address }.Create(ConnectionProtocol.Udp, listener);
        // Client and server both have to be serviced for a message to cross and be answered.
        Action[] both = [() => Loopback.Service(peer, listener), loop.Server.Service];
        Assert.True(peer.Connect(loop.Address, Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.Connect), both));
        Assert.True(peer.EstablishEncryption());
        Assert.True(Pump.Until(() => listener.Statuses.Count > 1, both));
        // Statuses[0] is Connect, so the second status is the outcome of the exchange; anything
        // but EncryptionEstablished counts as refused.
        return listener.Statuses[1] == StatusCode.EncryptionEstablished;
    }
}
