/*
 * Feeds known clock offsets to TimeInfo through AddTimeOffset or SyncTime and compares the offset,
 * the sample count and the server timestamp with figures worked out by hand. TimeInfo averages a
 * window of samples, taking the middle fifty once there are more. That window is static and shared
 * by the tests, so the expected numbers hold only when a test starts with an empty one.
 */
using System.Linq;
using Core;
using Engine;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class TimeInfoTests : KarnholtTest
{
    [Fact]
    public void FewSamplesAverageAllOfThem()
    {
        // A single sample is its own mean. The reset must drop it, or the next mean would be (120
        // + 10 + 30 + 20) / 4 = 45 instead of 20.
        TimeInfo.AddTimeOffset(120f);
        Assert.Equal(120, TimeInfo.TimeOffset);
        TimeInfo.ResetTimeSync();
        foreach (float s in new[] { 10f, 30f, 20f })
        {
            TimeInfo.AddTimeOffset(s);
        }
        Assert.Equal(20, TimeInfo.TimeOffset);
    }

    [Fact]
    public void SixtySamplesAverageTheMiddleFiftyOfTheSortedWindow()
    {
        // Inserted out of order: 0, 59, 1, 58, ...
        for (int i = 0; i < 30; i++)
        {
            // Sorted, the sixty samples are 0 to 59, and the middle fifty are 5 to 54 with a mean
            // of 29.5. Dropping five at each end in order of arrival would give 30.
            TimeInfo.AddTimeOffset(i);
            TimeInfo.AddTimeOffset(59 - i);
        }
        Assert.Equal(Enumerable.Range(5, 50).Average(), TimeInfo.TimeOffset, 6);
    }

    [Fact]
    public void TheHundredthSampleCutsTheWindowToItsMiddleFifty()
    {
        for (int i = 0; i < 99; i++)
        {
            TimeInfo.AddTimeOffset(i);
        }
        Assert.Equal(99, TimeInfo.SampleCount);
        // The sample that fills the window to 100 also trims it, so 25 to 74 remain and their mean
        // is 49.5.
        TimeInfo.AddTimeOffset(99);
        Assert.Equal(50, TimeInfo.SampleCount);
        Assert.Equal(Enumerable.Range(25, 50).Average(), TimeInfo.TimeOffset, 6); // 25 removed from each end
    }

    [Fact]
    public void ALargeOffsetKeepsItsMilliseconds()
    {
        // Offsets of about three hours: a float sum of fifty of them drifts by whole milliseconds.
        for (int i = 0; i < 80; i++)
        {
            // The remainders run from 0 to 6. Leaving out the 15 lowest and 15 highest of the
            // eighty gives a mean of 2.9, which rounds to the expected 3.
            TimeInfo.AddTimeOffset(10_800_000 + (i % 7));
        }
        Assert.Equal(10_800_003.0, TimeInfo.TimeOffset, 0);
    }

    [Fact]
    public void TheServerClockFollowsTheLocalCalendarAndSurvivesAReset()
    {
        long local = TimeInfo.LocalTimestampInMilliseconds;
        Assert.Equal(Clock.Now.Ticks / 10_000, local);
        TimeInfo.SyncTime(local - 2500);
        Assert.Equal(local - 2500, TimeInfo.TimestampInMilliseconds);

        TimeInfo.ResetTimeSync();
        // The reset empties the window but keeps the last offset in use, so the server clock still
        // runs 2500 ms behind while local time moves on.
        EngineLoop.RunFor(1f, 0.1f);
        Assert.Equal(TimeInfo.LocalTimestampInMilliseconds - 2500, TimeInfo.TimestampInMilliseconds);
        TimeInfo.AddTimeOffset(400f);
        Assert.Equal(400, TimeInfo.TimeOffset);
    }

    [Fact]
    public void AServerClockCountedFromItsOwnStartIsFollowedToTheMillisecond()
    {
        // The offset is then the whole calendar in milliseconds, where a float is an hour off.
        TimeInfo.SyncTime(5_586);
        Assert.Equal(5_586, TimeInfo.TimestampInMilliseconds);
        TimeInfo.SyncTime(5_587);
        Assert.InRange(TimeInfo.TimestampInMilliseconds, 5_586, 5_587); // the mean of the two, 5,586.5
    }

    [Fact]
    public void ASampleAllocatesNothing()
    {
        // One call before measuring keeps first-use allocations out of the count. The 250 that
        // follow fill the window to 100 several times, so trimming is measured too.
        TimeInfo.AddTimeOffset(1f);
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 250; i++)
        {
            TimeInfo.AddTimeOffset(i % 13);
        }
        Assert.Equal(0, ThreadAllocations.Since(before));
    }
}
