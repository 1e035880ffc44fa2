#pragma warning disable RS0030 // a console program: it reports on the console
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace Karnholt.Benchmarks.Realtime;

/// <summary>
/// The codec rows of <see cref="RealtimeCodecBenchmarks"/> in alternating blocks in one process: each of ours against
/// MessagePack's beside it, the median of the blocks' ratios.
/// </summary>
internal static class CodecAlternation
{
    public static void Run(int blocks, int perBlock)
    {
        var bench = new RealtimeCodecBenchmarks();
        bench.Setup();
        (string Name, Func<int> Ours, Func<int> MessagePack)[] pairs =
        [
            ("Decode", bench.DecodeOurs, bench.DecodeMessagePack),
            ("Encode", bench.EncodeOurs, bench.EncodeMessagePack),
        ];

        RoundTripAlternation.WarmUp([.. pairs.SelectMany(p => new[] { p.Ours, p.MessagePack })], perBlock);
        Console.WriteLine($"{blocks} blocks of {perBlock} per row, alternating; medians over the blocks");
        Console.WriteLine("| | Ours | MessagePack | Ratio: median (10th to 90th percentile) |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach ((string name, Func<int> ours, Func<int> messagePack) in pairs)
        {
            var mine = new List<double>();
            var theirs = new List<double>();
            for (int block = 0; block < blocks; block++)
            {
                // Each block starts with the other, so that neither always runs after the same one.
                bool oursFirst = block % 2 == 0;
                double first = RoundTripAlternation.Block(oursFirst ? ours : messagePack, perBlock);
                double second = RoundTripAlternation.Block(oursFirst ? messagePack : ours, perBlock);
                mine.Add(oursFirst ? first : second);
                theirs.Add(oursFirst ? second : first);
            }

            double[] ratios = [.. mine.Select((t, i) => t / theirs[i]).Order()];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {RoundTripAlternation.Median(mine):0.00} µs | {RoundTripAlternation.Median(theirs):0.00} µs | {ratios[ratios.Length / 2]:0.00} ({ratios[ratios.Length / 10]:0.00} to {ratios[ratios.Length * 9 / 10]:0.00}) |"));
        }
    }
}
