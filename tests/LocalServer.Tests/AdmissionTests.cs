using System.Net;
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
}
