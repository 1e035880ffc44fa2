using System;
using Engine;

namespace Core;

/// <summary>
/// The estimate of the game server's clock: a sorted window of (server - local) samples in milliseconds and
/// their trimmed mean. Times are milliseconds of the local calendar clock (ticks / 10,000).
/// </summary>
public static class TimeInfo
{
    private const int minSamplesAmount = 50;
    private const int samplesRecalcAmount = 100;

    // Sorted ascending; a fixed array so that a sample (one per fight update) allocates nothing. Doubles: the offset to a
    // server clock counted from its own start is the whole calendar (about 6e13 ms), where a float is minutes off.
    private static readonly double[] samples = new double[samplesRecalcAmount];
    private static int sampleCount;

    // Summed and kept in double: fifty samples of a large offset lose whole milliseconds in a float sum.
    private static double timeOffset;

    static TimeInfo()
    {
        EngineHost.RegisterReset(ResetAll);
    }

    public static double TimeOffset => timeOffset;

    public static int SampleCount => sampleCount;

    public static long LocalTimestampInMilliseconds => Clock.Now.Ticks / 10_000;

    public static long TimestampInMilliseconds => LocalTimestampInMilliseconds + (long)timeOffset;

    /// <summary>Takes the server's time as seen on arrival; the difference is signed, so a server behind us is fine too.</summary>
    public static void SyncTime(long serverTimeNowInMs) => AddTimeOffset(serverTimeNowInMs - LocalTimestampInMilliseconds);

    public static void AddTimeOffset(double newTimeOffset)
    {
        // After the samples equal to it, as a sorted list walked from the front would insert it.
        int at = 0;
        while (at < sampleCount && samples[at] < newTimeOffset)
        {
            at++;
        }
        Array.Copy(samples, at, samples, at + 1, sampleCount - at);
        samples[at] = newTimeOffset;
        sampleCount++;
        Trim();
        Recompute();
    }

    /// <summary>Starts a new round of samples; the old offset holds until the first new sample.</summary>
    public static void ResetTimeSync() => sampleCount = 0;

    private static void Trim()
    {
        if (sampleCount < samplesRecalcAmount)
        {
            return;
        }
        // Removes alternately from the two ends, the first from the end when the parity says so.
        int remove = sampleCount - minSamplesAmount;
        bool fromEndFirst = (sampleCount - (minSamplesAmount - 1)) % 2 == 1;
        int fromStart = fromEndFirst ? remove / 2 : (remove + 1) / 2;
        Array.Copy(samples, fromStart, samples, 0, minSamplesAmount);
        sampleCount = minSamplesAmount;
    }

    private static void Recompute()
    {
        int skip = sampleCount < minSamplesAmount ? 0 : (sampleCount - minSamplesAmount) / 2;
        int take = sampleCount < minSamplesAmount ? sampleCount : minSamplesAmount;
        double sum = 0;
        for (int i = skip; i < skip + take; i++)
        {
            sum += samples[i];
        }
        timeOffset = sum / take;
    }

    private static void ResetAll()
    {
        sampleCount = 0;
        timeOffset = 0;
    }
}
