using System.Globalization;
using System.Net;
using Karnholt.Fixtures;
using Xunit;

namespace Realtime.Tests;

/// <summary>The rate limiter at its most tracked addresses: every address is still limited, and the work per arrival is bounded.</summary>
public sealed class AddressRateLimiterTests
{
    /// <summary>One a second, one at once: a bucket that gave its token is busy for a second.</summary>
    private static readonly RateLimit OneASecond = new(1, 1);

    /// <summary>
    /// Addresses 1 to 4,095 have each started once at 0 ms; then arrivals in turn, each "address, ms the clock moved on,
    /// whether it may start". Past the tracked addresses, those not tracked share one bucket of an address's size;
    /// an address idle long enough to be as good as new makes room, the one longest unused first.
    /// </summary>
    public static TheoryData<string, RateLimit, string[]> AtCapacity() => new()
    {
        {
            "the 4,096th is tracked; the 4,097th and on share one bucket while every tracked one is busy",
            OneASecond, ["4096 0 yes", "4096 0 no", "4097 0 yes", "4098 0 no", "4097 0 no", "1 999 no", "4099 0 no"]
        },
        {
            "once idle, the tracked make room, each newcomer its own bucket",
            OneASecond, ["4096 0 yes", "4097 1000 yes", "4098 0 yes", "4097 0 no", "4098 0 no", "1 0 yes"]
        },
        {
            "the one started again is kept, the one unused longest forgotten",
            OneASecond, ["4096 0 yes", "1 1000 yes", "4097 0 yes", "4098 0 yes", "1 0 no"]
        },
        {
            "one started again from among the others is kept, the rest forgotten oldest first",
            OneASecond, ["4096 0 yes", "2 1000 yes", "4097 0 yes", "4098 0 yes", "4099 0 yes", "2 0 no"]
        },
        {
            "at two a second the tracked are as good as new after 500 ms", new(2, 1),
            ["4096 0 yes", "4097 0 yes", "4098 499 no", "4098 1 yes", "4099 0 yes"]
        },
    };

    [Theory]
    [MemberData(nameof(AtCapacity))]
    public void AtItsMostTrackedAddressesEveryAddressIsStillLimited(string name, RateLimit perAddress, string[] arrivals)
    {
        var limiter = new AddressRateLimiter(perAddress, null);
        long now = 0;
        for (int i = 1; i < AddressRateLimiter.MaxAddresses; i++)
        {
            Assert.True(limiter.TryStart(Address(i), now));
        }

        foreach (string arrival in arrivals)
        {
            string[] parts = arrival.Split(' ');
            now += long.Parse(parts[1], CultureInfo.InvariantCulture);
            Assert.True((parts[2] == "yes") == limiter.TryStart(Address(int.Parse(parts[0], CultureInfo.InvariantCulture)), now), $"{name}: {arrival}");
        }
    }

    [Fact]
    public void ArrivalsAtCapacityAllocateNothing()
    {
        var limiter = new AddressRateLimiter(OneASecond, null);
        var addresses = new IPAddress[(AddressRateLimiter.MaxAddresses * 2) + 1];
        for (int i = 0; i < addresses.Length; i++)
        {
            addresses[i] = Address(i + 1);
        }

        long now = 0;
        Arrive(limiter, addresses, ref now);
        long start = ThreadAllocations.Start();
        Arrive(limiter, addresses, ref now);
        Assert.Equal(0, ThreadAllocations.Since(start));
    }

    /// <summary>Each half of the addresses in turn, a second apart, so that each arrival makes room of an idle one, then one more.</summary>
    private static void Arrive(AddressRateLimiter limiter, IPAddress[] addresses, ref long now)
    {
        for (int half = 0; half < 2; half++)
        {
            now += 1000;
            for (int i = 0; i < AddressRateLimiter.MaxAddresses; i++)
            {
                IPAddress address = addresses[(half * AddressRateLimiter.MaxAddresses) + i];
                Assert.True(limiter.TryStart(address, now));
                Assert.False(limiter.TryStart(address, now));
            }

            // Every tracked one is busy: the last draws from the bucket of those not tracked.
            Assert.True(limiter.TryStart(addresses[^1], now));
        }
    }

    /// <summary>
    /// Arrivals in turn under a rate per address and, if given, one for all: each "address (- for none), ms the clock
    /// moved on (back if negative), whether it may start".
    /// </summary>
    public static TheoryData<string, RateLimit, RateLimit?, string[]> Rates() => new()
    {
        {
            "tokens saved up to the burst and no more", new(1, 2), null,
            ["10.0.0.1 0 yes", "10.0.0.1 0 yes", "10.0.0.1 0 no", "10.0.0.1 60000 yes", "10.0.0.1 0 yes", "10.0.0.1 0 no"]
        },
        {
            "a clock stepping back takes no token away, and the refill counts from where it stepped to", new(1, 2), null,
            ["10.0.0.1 1000 yes", "10.0.0.1 -500 yes", "10.0.0.1 0 no", "10.0.0.1 999 no", "10.0.0.1 1 yes"]
        },
        {
            "no address draws only on the rate for all", new(1, 1), new(1, 2),
            ["- 0 yes", "- 0 yes", "- 0 no", "10.0.0.1 999 no", "- 1 yes"]
        },
        {
            "no address and no rate for all is never refused", new(1, 1), null,
            ["- 0 yes", "- 0 yes", "- 0 yes"]
        },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void EachArrivalDrawsOnItsAddressThenOnAllAndEachRefusalIsCounted(string name, RateLimit perAddress, RateLimit? total, string[] arrivals)
    {
        var limiter = new AddressRateLimiter(perAddress, total);
        long now = 0;
        int refused = 0;
        foreach (string arrival in arrivals)
        {
            string[] parts = arrival.Split(' ');
            now += long.Parse(parts[1], CultureInfo.InvariantCulture);
            bool expected = parts[2] == "yes";
            refused += expected ? 0 : 1;

            Assert.True(expected == limiter.TryStart(parts[0] == "-" ? null : IPAddress.Parse(parts[0]), now), $"{name}: {arrival}");
        }

        Assert.Equal(refused, limiter.Refused);
    }

    [Theory]
    [InlineData("10.0.0.1", "10.0.0.1")]
    [InlineData("::ffff:10.0.0.1", "10.0.0.1")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2::", "2001:db8:1:2::")]
    public void AnAddressIsItselfForIpv4AndItsSlash64ForIpv6(string address, string source)
    {
        Assert.Equal(IPAddress.Parse(source), AddressRateLimiter.SourceOf(IPAddress.Parse(address)));
    }

    /// <summary>What counts as one address: two arrivals at once, the second let in only when they are apart.</summary>
    [Theory]
    [InlineData("10.0.0.1", "::ffff:10.0.0.1", false)]
    [InlineData("2001:db8::1", "2001:db8::2:0:1", false)]
    [InlineData("2001:db8::1", "2001:db8:0:1::1", true)]
    [InlineData("10.0.0.1", "::a00:1", true)]
    public void AnAddressCountsByItsSource(string first, string second, bool apart)
    {
        var limiter = new AddressRateLimiter(OneASecond, null);
        Assert.True(limiter.TryStart(IPAddress.Parse(first), 0));
        Assert.Equal(apart, limiter.TryStart(IPAddress.Parse(second), 0));
    }

    /// <summary>An IPv4 address for an odd index, an IPv6 /64 for an even one.</summary>
    private static IPAddress Address(int index) => index % 2 == 1
        ? new([10, 0, (byte)(index >> 8), (byte)index])
        : new([0x20, 0x01, 0x0d, 0xb8, 0, 0, (byte)(index >> 8), (byte)index, 0, 0, 0, 0, 0, 0, 0, 1]);
}
