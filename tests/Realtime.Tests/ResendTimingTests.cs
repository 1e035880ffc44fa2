/*
 * Feeds runs of latencies in milliseconds to a fresh ResendTiming and checks that the delay left
 * after the last one lies within two inclusive bounds. The samples are half round trips, so a
 * steady 50 must give 100 to 110. Rows with equal bounds demand exactly the floor or the ceiling.
 */
using System.Linq;
using Realtime.Transport;
using Xunit;

namespace Realtime.Tests;

/// <summary>The resend delay follows the answered pings alone, within its floor and its ceiling.</summary>
public sealed class ResendTimingTests
{
    /// <summary>Half round trips as LiteNetLib reports them, and the delay they must leave.</summary>
    public static TheoryData<string, int[], float, float> Samples() => new()
    {
        { "none yet", [], ResendTiming.MinimumDelay, ResendTiming.MinimumDelay },
        { "a quiet loopback stays at the floor", Enumerable.Repeat(1, 40).ToArray(), ResendTiming.MinimumDelay, ResendTiming.MinimumDelay },
        { "just under the floor", Enumerable.Repeat(3, 40).ToArray(), ResendTiming.MinimumDelay, ResendTiming.MinimumDelay },
        { "just over the floor", Enumerable.Repeat(13, 40).ToArray(), ResendTiming.MinimumDelay + 0.5f, ResendTiming.MinimumDelay + 2 },
        { "a steady 100 ms path waits a little over its round trip", Enumerable.Repeat(50, 40).ToArray(), 100, 110 },
        { "one slow answer among quick ones lifts it for a while", [.. Enumerable.Repeat(5, 20), 200, 5, 5], 150, 400 },
        { "it comes back down after", [.. Enumerable.Repeat(5, 20), 200, .. Enumerable.Repeat(5, 40)], ResendTiming.MinimumDelay, ResendTiming.MinimumDelay },
        { "a path in trouble is capped", Enumerable.Repeat(5000, 5).ToArray(), ResendTiming.MaximumDelay, ResendTiming.MaximumDelay },
    };

    /// <summary>
    /// History counts, not just the last sample: a 200 followed by two 5s still holds the delay at
    /// 150 or more, while forty 5s after it bring the delay back to the floor.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void TheDelayFollowsTheAnsweredPings(string name, int[] latencies, float least, float most)
    {
        var timing = new ResendTiming();

        foreach (int latency in latencies)
        {
            timing.Sample(latency);
        }

        Assert.True(timing.Delay >= least && timing.Delay <= most, $"{name}: {timing.Delay}");
    }
}
