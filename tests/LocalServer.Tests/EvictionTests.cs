using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Realtime.Security;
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

    private ServerPeer Opened(StandInConnection connection, bool secure)
    {
        ServerPeer peer = connection.Open(_server);
        if (secure)
        {
            peer.Framer.SetSecure(new SecureChannel(new byte[32], new byte[32]));
        }
        return peer;
    }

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

    /// <summary>
    /// Connections in turn, each "address:how far it came" ('-' for none), a share of three: those closed at the
    /// service. An address holding the most goes first; among as many, the one least far: an upgrade not opened, then a
    /// peer (a WebSocket one from its opening, told to the door or not yet), then one with its encryption; among as far,
    /// the oldest, the newcomer itself too; each one more past the share closes another. One whose transport closed it
    /// ("gone") still counts until the door is told, but is not the one closed.
    /// </summary>
    [Theory]
    [InlineData("a:peer b:upgrade c:secure", "")]
    [InlineData("a:peer b:upgrade c:secure d:peer", "1")]
    [InlineData("a:secure b:peer c:secure d:secure", "1")]
    [InlineData("a:secure b:secure c:peer d:secure", "2")]
    [InlineData("a:secure b:opening c:secure d:secure", "1")]
    [InlineData("a:upgrade b:upgrade c:peer d:peer", "0")]
    [InlineData("a:secure b:secure c:secure d:secure", "0")]
    [InlineData("a:peer b:secure c:opened d:upgrade", "3")]
    [InlineData("a:secure a:secure b:upgrade c:upgrade", "0")]
    [InlineData("b:upgrade a:secure a:secure c:upgrade", "1")]
    [InlineData("a:opened a:opened a:opened b:upgrade", "0")]
    [InlineData("a:opening a:opening a:opening b:upgrade", "0")]
    [InlineData("a:opened a:opening a:opened b:opening", "0")]
    [InlineData("a:peer a:peer b:peer c:peer d:peer", "0 1")]
    [InlineData("-:peer a:peer b:peer c:peer", "1")]
    [InlineData("a:gone a:peer b:peer c:peer", "1")]
    public void OnePastTheShareClosesOneOfTheAddressHoldingTheMostAndOfAsManyTheOneLeastFarOnItsWay(string arrivals, string closed)
    {
        Admission door = Door();
        var connections = new List<StandInConnection>();
        var untold = new List<ServerPeer>();
        foreach (string arrival in arrivals.Split(' '))
        {
            IPAddress? address = arrival[0] == '-' ? null : IPAddress.Parse("127.0.0." + (arrival[0] - 'a' + 10).ToString(CultureInfo.InvariantCulture));
            var connection = new StandInConnection(address);
            connections.Add(connection);
            Assert.Equal(0, door.Admit(address));
            string kind = arrival[2..];
            if (kind is "peer" or "secure" or "gone")
            {
                ServerPeer peer = Opened(connection, secure: kind == "secure");
                door.Connected(peer);
                if (kind == "gone")
                {
                    // Its transport closed it; the server tells the door only after the listeners' update.
                    peer.Close();
                }
                continue;
            }
            door.Arrived(connection.Arrive());
            if (kind != "upgrade")
            {
                ServerPeer peer = Opened(connection, secure: false);
                if (kind == "opened")
                {
                    door.Connected(peer);
                }
                else
                {
                    untold.Add(peer);
                }
            }
        }
        // The server tells of the peers its listeners made only after the listeners' update.
        untold.ForEach(door.Connected);
        door.Service(_clock.ElapsedMilliseconds);

        Assert.Equal(closed, string.Join(' ', Enumerable.Range(0, connections.Count).Where(i => connections[i].ClosedWith == Full)));
        Assert.Equal(Math.Min(3, connections.Count), door.Waiting);
    }

    /// <summary>A connection that ends or logs in unknown to the door gives back what its address took, and counts nowhere.</summary>
    [Theory]
    [InlineData("ends waiting")]
    [InlineData("logs in")]
    public void AConnectionTheDoorWasNotToldOfCountsNowhere(string end)
    {
        Admission door = Door();
        Assert.Equal(0, door.Admit(Crowded));
        var connection = new StandInConnection(Crowded);
        if (end == "ends waiting")
        {
            door.Abandoned(connection.Arrive());
        }
        else
        {
            ServerPeer peer = connection.Open(_server);
            peer.Tag = 1;
            door.LoggedIn(peer);
            door.Abandoned(Crowded);
            Assert.Equal(0, door.Of(peer).Logins);
        }

        Assert.Equal((0, 0), (door.Waiting, door.WaitingFrom(Crowded)));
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
