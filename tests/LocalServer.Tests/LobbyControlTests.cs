using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>What the operator sees of the lobby: a kick's count of connections, and the lobby update's steady period.</summary>
public sealed class LobbyControlTests : ServerTest
{
    [Fact]
    public void AKickCountsThePlayersConnectionsOnceEach()
    {
        (_, int kicked) = LoggedIn("device-a");
        LoggedIn("device-a");
        LoggedIn("device-b");

        Assert.Equal(2, Server.Control.Kick(kicked));
        // Kicked already, until the service drops them.
        Assert.Equal(0, Server.Control.Kick(kicked));
        Assert.Equal(0, Server.Control.Kick(kicked + 100));
        Assert.True(Until(() => Server.PeerCount == 1));
    }

    [Fact]
    public void TheLobbyUpdateComesOnceAPeriodAndNotBetween()
    {
        (GameClient client, _) = LoggedIn("device-a");
        Clock.ElapsedMilliseconds += Options.LobbyUpdatePeriodInMs;
        Assert.True(Until(() => client.Events.Count == 1));

        Clock.ElapsedMilliseconds += Options.LobbyUpdatePeriodInMs - 1;
        Pump.For(30, Service);
        Assert.Single(client.Events);

        Clock.ElapsedMilliseconds += 1;
        Assert.True(Until(() => client.Events.Count == 2));
        Assert.All(client.Events, static e => Assert.Equal(EventOperationCode.LobbyUpdate, e.Code));
    }

    /// <summary>The host's loop waits on the sockets: a request that came ends the wait, and without one a wait of none finds nothing.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHostsWaitEndsWithARequestAndFindsNothingWithout(bool sent)
    {
        (GameClient client, _) = LoggedIn("device-a");
        // Whatever the client sent last, acknowledgements too, is read first; the client sends nothing unless serviced.
        Pump.For(3, Server.Service);
        if (sent)
        {
            client.Send(RequestOperationCode.TakeWeapon, Requests.Take(1, 1));
            client.Service();
        }

        Assert.Equal(sent, Server.WaitForTraffic(sent ? 10_000 : 0));
    }
}
