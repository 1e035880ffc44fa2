#pragma warning disable RS0030 // a console program: it reports on the console
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Karnholt.LocalServer.Tests.Support;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// The long load run: N clients x M operations against a server with its store in a file (or in memory), reporting
/// the per-operation latency and the memory. Not a test: it asserts only that nothing was lost.
/// </summary>
internal static class Program
{
    // dotnet run -c Release --project bench/LocalServer.Load -- [clients] [operations] [--memory]
    private static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        int operations = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        bool inMemory = Array.IndexOf(args, "--memory") >= 0;
        string folder = Path.Combine(Path.GetTempPath(), "karnholt-load-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

        var options = new ServerOptions { DataFolder = inMemory ? null : folder, MaxPeers = clients + 8 };
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        bool finished;
        List<string> mismatches;
        (int Sent, int Answered) counts;
        List<double> latencies;
        TimeSpan serverTime;
        int iterations;
        long managedAfter;
        using (KarnholtServer server = KarnholtServer.Start(options))
        using (var run = new LoadRun(server, clients, operations, seed: 5))
        {
            finished = run.Run(maxIterations: 10_000_000);
            watch.Stop();
            mismatches = run.Mismatches();
            counts = run.Counts;
            latencies = run.Latencies;
            serverTime = run.ServerTime;
            iterations = run.Iterations;
            managedAfter = GC.GetTotalMemory(forceFullCollection: true);
        }
        latencies.Sort();
        Console.WriteLine($"{clients} clients x {operations} operations, store {(inMemory ? "in memory" : "in a file")}: {(finished ? "finished" : "NOT finished")} in {watch.Elapsed.TotalSeconds:0.00} s");
        Console.WriteLine($"requests {counts.Sent}, answers {counts.Answered}, stored heroes differing from their answers: {mismatches.Count}");
        Console.WriteLine($"latency ms: p50 {Percentile(latencies, 0.50):0.00}, p99 {Percentile(latencies, 0.99):0.00}, max {latencies[^1]:0.00}; {latencies.Count / watch.Elapsed.TotalSeconds:0} operations/s");
        Console.WriteLine($"server: {serverTime.TotalMilliseconds / counts.Sent * 1000:0} us of service time per request; one loop of {iterations} passes over every client and the server");
        Console.WriteLine($"memory: managed heap after the run {managedAfter / 1048576.0:0.0} MiB, allocated during it {(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / 1048576.0:0.0} MiB, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0} MiB");
        if (!inMemory)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
        return finished && counts.Sent == counts.Answered && mismatches.Count == 0 ? 0 : 1;
    }

    private static double Percentile(List<double> sorted, double fraction) => sorted[Math.Min(sorted.Count - 1, (int)(fraction * sorted.Count))];
}
