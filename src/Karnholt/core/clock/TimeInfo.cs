using System.Collections.Generic;
using Engine;

namespace Core;

/// <summary>
/// The estimate of the game server's clock: a sorted window of (server - local) samples in milliseconds and
/// their trimmed mean. Times are milliseconds of the local calendar clock (ticks / 10,000).
/// </summary>
public static class TimeInfo
{
    private static readonly LinkedList<float> samples = new();
    private static readonly int minSamplesAmount = 50;
    private static readonly int samplesRecalcAmount = 100;

    // Summed and kept in double: fifty samples of a large offset lose whole milliseconds in a float sum.
    private static double timeOffset;

    static TimeInfo()
    {
        EngineHost.RegisterReset(ResetAll);
    }

    public static double TimeOffset => timeOffset;

    public static int SampleCount => samples.Count;

    public static long LocalTimestampInMilliseconds => Clock.Now.Ticks / 10_000;

    public static long TimestampInMilliseconds => LocalTimestampInMilliseconds + (long)timeOffset;

    /// <summary>Takes the server's time as seen on arrival; the difference is signed, so a server behind us is fine too.</summary>
    public static void SyncTime(long serverTimeNowInMs) => AddTimeOffset((float)(serverTimeNowInMs - LocalTimestampInMilliseconds));

    public static void AddTimeOffset(float newTimeOffset)
    {
        LinkedListNode<float>? node = samples.First;
        while (node != null && node.Value < newTimeOffset)
        {
            node = node.Next;
        }
        if (node == null)
        {
            samples.AddLast(newTimeOffset);
        }
        else
        {
            samples.AddBefore(node, newTimeOffset);
        }
        Trim();
        Recompute();
    }

    /// <summary>Starts a new round of samples; the old offset holds until the first new sample.</summary>
    public static void ResetTimeSync() => samples.Clear();

    private static void Trim()
    {
        if (samples.Count < samplesRecalcAmount)
        {
            return;
        }
        int remove = samples.Count - minSamplesAmount;
        bool fromEnd = (samples.Count - (minSamplesAmount - 1)) % 2 == 1;
        for (int i = 0; i < remove; i++)
        {
            if (fromEnd)
            {
                samples.RemoveLast();
            }
            else
            {
                samples.RemoveFirst();
            }
            fromEnd = !fromEnd;
        }
    }

    private static void Recompute()
    {
        int count = samples.Count;
        int skip = count < minSamplesAmount ? 0 : (count - minSamplesAmount) / 2;
        int take = count < minSamplesAmount ? count : minSamplesAmount;
        double sum = 0;
        int index = 0;
        foreach (float sample in samples)
        {
            if (index >= skip && index < skip + take)
            {
                sum += sample;
            }
            index++;
        }
        timeOffset = sum / take;
    }

    private static void ResetAll()
    {
        samples.Clear();
        timeOffset = 0;
    }
}
