#pragma warning disable RS0030 // a console program: it reports on the console
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;

namespace Karnholt.Benchmarks.Realtime;

/// <summary>
/// The round trips of <see cref="RealtimeRoundTripBenchmarks"/> in alternating blocks in one process, so that a shared
/// machine's load, which moves between one benchmark and the next, weighs on every row alike: the ratio of each block
/// to the bare LiteNetLib, bare WebSocket and our ws listener's blocks beside it, and the median over all blocks.
/// </summary>
internal static class RoundTripAlternation
{
    /// <summary>Our ws listener's row, against which the one on Kestrel's own socket transport is weighed.</summary>
    private const int WebSocketPeerRow = 5;

    /// <summary>Long enough for the runtime to have compiled every row's code fully (a second sufficed here).</summary>
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(3);

    public static void Run(int blocks, int roundTrips)
    {
        using var bench = new RealtimeRoundTripBenchmarks();
        bench.Setup();
        (string Name, Func<int> RoundTrip)[] rows =
        [
            ("BareLiteNetLib", bench.BareLiteNetLib),
            ("BareWebSocket", () => bench.BareWebSocket().GetAwaiter().GetResult()),
            ("BareLiteNetLibWithReceipts", bench.BareLiteNetLibWithReceipts),
            ("Peer", bench.Peer),
            ("PeerEncrypted", bench.PeerEncrypted),
            ("WebSocketPeer", bench.WebSocketPeer),
            ("WebSocketPeerEncrypted", bench.WebSocketPeerEncrypted),
            ("WebSocketPeerOnKestrelSockets", bench.WebSocketPeerOnKestrelSockets),
            ("WebSocketPeerOnKestrelSocketsWithoutQueues", bench.WebSocketPeerOnKestrelSocketsWithoutQueues),
        ];

        var times = rows.Select(_ => new List<double>()).ToArray();
        var allocated = new long[rows.Length];
        WarmUp([.. rows.Select(r => r.RoundTrip)], roundTrips);

        for (int block = 0; block < blocks; block++)
        {
            for (int k = 0; k < rows.Length; k++)
            {
                // Each block starts at another row, so that no row always follows the same one.
                int row = (block + k) % rows.Length;
                long before = GC.GetAllocatedBytesForCurrentThread();
                times[row].Add(Block(rows[row].RoundTrip, roundTrips));
                allocated[row] += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Console.WriteLine($"{blocks} blocks of {roundTrips} round trips per row, alternating; medians over the blocks");
        Console.WriteLine("| Method | Median | vs BareLiteNetLib | vs BareWebSocket | vs WebSocketPeer | Allocated (this thread) |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        for (int row = 0; row < rows.Length; row++)
        {
            double median = Median(times[row]);
            long bytes = allocated[row] / ((long)blocks * roundTrips);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {rows[row].Name} | {median:0.0} µs | {To(0):0.00} | {To(1):0.00} | {To(WebSocketPeerRow):0.00} | {bytes} B |"));

            double To(int reference) => Median(times[row].Select((t, i) => t / times[reference][i]));
        }
    }

    /// <summary>
    /// Runs every row in turn for <see cref="WarmUpTime"/> before anything is measured. The runtime compiles a method
    /// fully only once it ran a while, and that wait starts again while anything else is still being compiled: after a
    /// single block per row the measured blocks ran partly on quickly compiled code, and the rows with more code of
    /// their own (ours) paid for it more than bare LiteNetLib did (Peer 1.18×, and 1.05× with tiered compilation off).
    /// </summary>
    internal static void WarmUp(Func<int>[] rows, int perBlock)
    {
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start) < WarmUpTime)
        {
            foreach (Func<int> row in rows)
            {
                Block(row, perBlock);
            }
        }
    }

    /// <summary>The mean time of one call over a block of <paramref name="count"/>, in microseconds.</summary>
    internal static double Block(Func<int> roundTrip, int count)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            roundTrip();
        }

        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / count;
    }

    internal static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted[sorted.Length / 2];
    }
}
