using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Text.RegularExpressions;
using Karnholt.Fixtures;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The lobby's door alone: new connections by address against its limits, each at its edge and one past it.</summary>
public sealed class AdmissionTests
{
    private const byte Full = (byte)ServerDisconnectReason.DisconnectByServerUserLimit;

    private readonly ManualClock _clock = new();

    private Admission Door(int perAddress = 3, RateLimit? connects = null) =>
        new(new ServerOptions { UnauthenticatedPerAddress = perAddress, ConnectsPerAddress = connects ?? new RateLimit(1000, 1000) }, _clock);

    /// <summary>
    /// Addresses that connect in turn, each let in but the one marked '!': an IPv6 address counts by its /64, a
    /// mapped IPv4 one as the IPv4 address, and another address has places of its own.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.2 127.0.0.2 127.0.0.2 127.0.0.2! 127.0.0.3")]
    [InlineData("2001:db8::1 2001:db8::2 2001:db8::ffff:1 2001:db8::3! 2001:db8:0:1::1")]
    [InlineData("127.0.0.2 ::ffff:127.0.0.2 127.0.0.2 ::ffff:127.0.0.2! 127.0.0.3")]
    public void AnAddressHoldsAtMostItsConnectionsNotLoggedIn(string arrivals)
    {
        Admission door = Door(perAddress: 3);
        foreach (string arrival in arrivals.Split(' '))
        {
            bool refused = arrival.EndsWith('!');
            Assert.Equal(refused ? Full : (byte)0, door.Admit(IPAddress.Parse(arrival.TrimEnd('!'))));
        }
    }

    [Fact]
    public void AConnectionThatEndsBeforeItIsAPeerGivesItsPlaceBack()
    {
        Admission door = Door(perAddress: 2);
        IPAddress address = IPAddress.Parse("127.0.0.2");
        Assert.Equal(0, door.Admit(address));
        Assert.Equal(0, door.Admit(address));
        Assert.Equal(Full, door.Admit(address));

        door.Abandoned(address);

        Assert.Equal(0, door.Admit(address));
        Assert.Equal(Full, door.Admit(address));
    }

    /// <summary>Places, the share's percentage, and the peers not logged in it holds: rounded down, never none.</summary>
    [Theory]
    [InlineData(10, 50, 5)]
    [InlineData(10, 100, 10)]
    [InlineData(3, 50, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(256, 50, 128)]
    public void TheShareIsAPercentageOfThePlacesRoundedDownAndNeverNone(int maxPeers, int share, int held) =>
        Assert.Equal(held, new Admission(new ServerOptions { MaxPeers = maxPeers, UnauthenticatedShare = share }, _clock).MaxWaiting);

    [Fact]
    public void AnAddressRenewingRefusedConnectionsIsSlowedToItsRateAndOthersAreNot()
    {
        // A burst of 4 and then 2 a second: refused connections draw from it as well.
        Admission door = Door(perAddress: 1, connects: new RateLimit(2, 4));
        IPAddress renewing = IPAddress.Parse("127.0.0.2");
        Assert.Equal(0, door.Admit(renewing));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(Full, door.Admit(renewing)); // over its one place
        }
        door.Abandoned(renewing);

        // Its place is free, yet its bucket is empty: refused until a token comes back, 500 ms on.
        Assert.Equal(Full, door.Admit(renewing));
        Assert.Equal(0, door.Admit(IPAddress.Parse("127.0.0.3")));
        _clock.ElapsedMilliseconds = 499;
        Assert.Equal(Full, door.Admit(renewing));
        _clock.ElapsedMilliseconds = 999;
        Assert.Equal(0, door.Admit(renewing));
    }

    /// <summary>
    /// Refusals are told summed, at most once a second: by address and by rate since the last report, and those closed
    /// for the share; with nothing since, nothing. Each report's figures: refused, by address, the address's cap, by rate,
    /// closed, the share.
    /// </summary>
    [Fact]
    public void RefusalsAreToldSummedAtMostOnceASecond()
    {
        var log = new RecordingLog();
        var door = new Admission(new ServerOptions { Log = log, MaxPeers = 2, UnauthenticatedShare = 50, UnauthenticatedPerAddress = 1, ConnectsPerAddress = new RateLimit(1, 2) }, _clock);
        IPAddress first = IPAddress.Parse("127.0.0.2");
        IPAddress second = IPAddress.Parse("127.0.0.3");
        Assert.Equal(0, door.Admit(first));
        door.Arrived(new StandInConnection(first).Arrive());
        Assert.Equal(Full, door.Admit(first)); // its one place is held
        Assert.Equal(Full, door.Admit(first)); // its burst of two is spent
        Assert.Equal(0, door.Admit(second));
        door.Arrived(new StandInConnection(second).Arrive()); // one past the share of one
        door.Service(0);
        Assert.Equal([[2, 1, 1, 1, 1, 1]], Figures(log));

        _clock.ElapsedMilliseconds = 500;
        Assert.Equal(Full, door.Admit(second));
        door.Service(999);
        Assert.Single(Figures(log));
        door.Service(1000);
        Assert.Equal([1, 1, 1, 0, 0, 1], Figures(log)[^1]);

        door.Service(2500);
        Assert.Equal(2, Figures(log).Count);
        _clock.ElapsedMilliseconds = 2600;
        Assert.Equal(Full, door.Admit(second));
        IPAddress third = IPAddress.Parse("127.0.0.4");
        Assert.Equal(0, door.Admit(third));
        door.Arrived(new StandInConnection(third).Arrive());
        door.Service(2600);
        Assert.Equal([1, 1, 1, 0, 1, 1], Figures(log)[^1]);
    }

    private static List<int[]> Figures(RecordingLog log) =>
        log.Of("Warning").ConvertAll(static line => Regex.Matches(line, "-?[0-9]+").Select(static m => int.Parse(m.Value, CultureInfo.InvariantCulture)).ToArray());
}
