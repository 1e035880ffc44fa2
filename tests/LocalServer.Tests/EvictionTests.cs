using System;
using System.Net;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// The door's share of connections not logged in, peers and WebSocket ones waiting for their opening message alike:
/// one past it closes the oldest of the address holding the most, at the end of the service.
/// </summary>
public sealed class EvictionTests : IDisposable
{
    private const byte Full = (byte)ServerDisconnectReason.DisconnectByServerUserLimit;

    private static readonly IPAddress Crowded = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Other = IPAddress.Parse("127.0.0.3");
    private static readonly IPAddress Newcomer = IPAddress.Parse("127.0.0.4");

    private readonly ManualClock _clock = new();
    private readonly PeerServer _server = new("Karnholt", (_, _, _) => { });

    // Six places, half of them for connections not logged in.
    private Admission Door() => new(new ServerOptions { MaxPeers = 6, UnauthenticatedShare = 50, UnauthenticatedPerAddress = 8, ConnectsPerAddress = new RateLimit(1000, 1000) }, _clock);

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The crowded address's oldest is a peer or a WebSocket upgrade not yet opened; it opens or logs in, or not, within
    /// the service that chose it. A peer that logged in stays; anything else is closed.
    /// </summary>
    [Theory]
    [InlineData("peer", "nothing", true)]
    [InlineData("peer", "logs in", false)]
    [InlineData("upgrade", "nothing", true)]
    [InlineData("upgrade", "opens", true)]
    [InlineData("upgrade", "opens and logs in", false)]
    public void OnePastTheShareClosesTheOldestOfTheAddressHoldingTheMostUnlessItLogsInWithinTheService(string oldest, string meanwhile, bool closed)
    {
        Admission door = Door();
        var first = new StandInConnection(Crowded);
        Arrival? arrival = null;
        ServerPeer? peer = null;
        Assert.Equal(0, door.Admit(Crowded));
        if (oldest == "peer")
        {
            door.Connected(peer = first.Open(_server));
        }
        else
        {
            door.Arrived(arrival = first.Arrive());
        }
        // The crowded address's second is of the same kind, and as far on its way.
        Assert.Equal(0, door.Admit(Crowded));
        var second = new StandInConnection(Crowded);
        if (oldest == "peer")
        {
            door.Connected(second.Open(_server));
        }
        else
        {
            door.Arrived(second.Arrive());
        }
        Assert.Equal(0, door.Admit(Other));
        door.Connected(new StandInConnection(Other).Open(_server));
        Assert.Equal(3, door.Waiting);

        // One more: the crowded address's first is chosen, and the service goes on.
        Assert.Equal(0, door.Admit(Newcomer));
        door.Connected(new StandInConnection(Newcomer).Open(_server));
        Assert.Equal(1, door.WaitingFrom(Crowded));
        Assert.Equal(1, door.WaitingFrom(Other));
        if (meanwhile.StartsWith("opens", StringComparison.Ordinal))
        {
            door.Connected(peer = first.Open(_server));
        }
        if (meanwhile.EndsWith("logs in", StringComparison.Ordinal))
        {
            peer!.Tag = 1;
            door.LoggedIn(peer);
        }
        door.Service(_clock.ElapsedMilliseconds);

        Assert.Equal(closed ? Full : null, first.ClosedWith);
        Assert.Equal(3, door.Waiting);
        if (arrival != null && peer == null)
        {
            // Its end comes back as the transport reports it: its place was given back once, at the eviction.
            arrival.IsWaiting = false;
            door.Abandoned(arrival);
            Assert.Equal(1, door.WaitingFrom(Crowded));
        }
    }

    [Fact]
    public void AnUpgradeThatEndsUnopenedGivesItsPlaceBackOnce()
    {
        Admission door = Door();
        Assert.Equal(0, door.Admit(Crowded));
        Arrival arrival = new StandInConnection(Crowded).Arrive();
        door.Arrived(arrival);
        Assert.Equal((1, 1), (door.Waiting, door.WaitingFrom(Crowded)));

        arrival.IsWaiting = false;
        door.Abandoned(arrival);

        Assert.Equal((0, 0), (door.Waiting, door.WaitingFrom(Crowded)));
    }
}
