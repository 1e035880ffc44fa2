using System;
using System.Linq;
using Realtime.Tests.Support;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>What the server refuses before it spends anything on it, and the one place it refuses clear requests.</summary>
public sealed class PeerServerGuardTests : PeerTest
{
    private const byte KeyExchange = (byte)MessageKind.KeyExchangeRequest;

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

        Assert.True(loop.Until(() => loop.Client.Warnings == 1), name);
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
        Assert.Equal(1, loop.Server.KeyAgreementsCreated);
        Assert.Equal(ServerPeer.MaxKeyExchangeAttempts - 1, loop.Client.Messages.Count(m => m.Message.Contains("nobody asked for", StringComparison.Ordinal)));
        Assert.Contains(loop.ServerMessages, m => m.Message.Contains("too many", StringComparison.Ordinal));
        Assert.True(client.IsEncryptionEstablished);
    }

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

        Assert.True(loop.Peer.SendOperation(new OperationRequest(5, []), true, 0, false));
        Assert.True(loop.Until(() => loop.Client.Responses.Count == 1));
        Assert.Contains(loop.ServerMessages, m => m.Message.Contains("shorter than its header", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewServerTakesALobbysWorthOfPeers()
    {
        using var server = new PeerServer(Loopback.ApplicationName, (_, _, _) => { });

        Assert.Equal(PeerServer.DefaultMaxPeers, server.MaxPeers);
        Assert.InRange(server.MaxPeers, 500, int.MaxValue);
    }
}
