using System;
using System.Net;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Realtime.Transport;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>A WebSocket upgrade that never opens waits among the connections not logged in from its upgrade on.</summary>
public sealed class WaitingUpgradeTests : ServerTest
{
    private static readonly IPAddress Crowded = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Other = IPAddress.Parse("127.0.0.3");

    /// <summary>
    /// Six places leave three to connections not logged in: two unopened upgrades of one address and a silent UDP
    /// connection of another fill them, and a player over either transport closes one of the two upgrades.
    /// </summary>
    [Theory]
    [InlineData("udp")]
    [InlineData("ws")]
    public void UnopenedUpgradesHoldTheShareAndAPlayerClosesOneOfTheAddressHoldingTheMost(string transport)
    {
        Options.MaxPeers = 6;
        Restart();
        using var upgrades = new SilentWebSocketUpgrades(Crowded, Server.GameWebSocketPort, 2, maxAttempts: 2);
        using var silent = new SilentUdpConnections(Other, Server.GamePort, 1, maxAttempts: 1);
        Action step = () =>
        {
            upgrades.Service();
            silent.Service();
            Service();
        };
        // The client sees its 101 before a later service of the server counts the upgrade among those waiting.
        Assert.True(
            Pump.Until(() => upgrades.Open == 2 && Server.Lobby.Admission.WaitingFrom(Other) == 1 && Server.Lobby.Admission.Waiting == 3, step),
            "the attackers did not take their places, or the unopened upgrades are not waiting: " + Server.Lobby.Admission.Waiting);
        // The silent UDP connection is the one peer.
        Assert.Equal(1, Server.PeerCount);

        GameClient player = Connect(transport == "udp" ? new GameClient(Server.GamePort) : GameClient.OverWebSocket(Server.GameWebSocketPort));
        Assert.True(Pump.Until(() => upgrades.Open == 1, step), "no upgrade was closed");
        Assert.Equal((1, 1), (Server.Lobby.Admission.WaitingFrom(Crowded), Server.Lobby.Admission.WaitingFrom(Other)));
        Assert.Equal(0, Login(player, "device-a").ReturnCode);
    }

    /// <summary>A connection the door refuses is answered at its upgrade request, with the reason, and never upgraded.</summary>
    [Fact]
    public async Task ARefusedUpgradeIsAnsweredBeforeTheUpgradeWithItsReason()
    {
        Options.UnauthenticatedPerAddress = 1;
        Restart();
        using var upgrades = new SilentWebSocketUpgrades(Crowded, Server.GameWebSocketPort, 1, maxAttempts: 1);
        Assert.True(Pump.Until(() => upgrades.Open == 1, () => { upgrades.Service(); Service(); }));

        using var refused = new ClientWebSocket();
        refused.Options.CollectHttpResponseDetails = true;
        using var invoker = SilentWebSocketUpgrades.From(Crowded);
        Task connecting = refused.ConnectAsync(new Uri("ws://127.0.0.1:" + Server.GameWebSocketPort + "/"), invoker, CancellationToken.None);
        Assert.True(Pump.Until(() => connecting.IsCompleted, Service), "no answer to the upgrade");

        await Assert.ThrowsAsync<WebSocketException>(() => connecting);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.HttpStatusCode);
        Assert.Equal([((byte)ServerDisconnectReason.DisconnectByServerUserLimit).ToString(System.Globalization.CultureInfo.InvariantCulture)], refused.HttpResponseHeaders![WebSocketLink.RefusalHeader]);
        Assert.Equal(1, Server.Lobby.Admission.WaitingFrom(Crowded));
    }
}
