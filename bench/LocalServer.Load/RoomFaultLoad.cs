#pragma warning disable RS0030 // a console program: it reports on the console and waits in real time
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using Core;
using Karnholt.LocalServer.Tests.Support;
using Realtime;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// N fight rooms of real clients, a seeded few of them failing one after another (each throws once, in its step or its
/// send): the server on a thread of its own, the clients on four. Reports whether the server's loop lived, the fewest
/// updates a second any client of the other rooms got, how long the failed rooms' clients took from the fault to the
/// kick, to their login again and to their first update of a fight again, and whether each of their rounds was stored
/// once. The clients idle once deployed, so the bots do the fighting.
/// </summary>
internal static class RoomFaultLoad
{
    private const int ClientThreads = 4;

    /// <summary>Seconds left after the last fault for its clients to come back.</summary>
    private const int BackSeconds = 3;

    public static int Run(int rooms, int seconds, int size, int clientsPerRoom, int faults)
    {
        int count = rooms * clientsPerRoom;
        // The failed rooms' clients connect and log in once more.
        var twice = new RateLimit(2 * count, 2 * count);
        var log = new CountingLog();
        var options = new ServerOptions
        {
            MaxPeers = (2 * count) + 8,
            KeyExchangesPerAddress = twice,
            KeyExchanges = twice,
            LoginsPerAddress = twice,
            HeroesPerAddress = twice,
            ConnectsPerAddress = twice,
            UnauthenticatedPerAddress = count,
            UnauthenticatedShare = 100,
            Log = log,
        };
        options.Rooms.Size = size;
        options.Rooms.ClientsPerRoom = clientsPerRoom;
        options.Rooms.MaxRooms = rooms;
        options.Rooms.RoundSeconds = RoomSettings.MaxRoundSeconds;
        using KarnholtServer server = KarnholtServer.Start(options);
        var clock = Stopwatch.StartNew();
        using var run = new FaultyRoomsRun(server, count, () => clock.ElapsedMilliseconds);
        if (!run.Join(server.Service, maxIterations: 1_000_000))
        {
            throw new InvalidOperationException("the clients could not all join");
        }
        run.PlanFaults(faults, Math.Max(1, (seconds - BackSeconds) * RoomSettings.TicksPerSecond), seed: 5);
        FaultyRoomsRun.Fighter[] others = [.. run.Fighters.Where(static f => f.Fault == null)];
        FaultyRoomsRun.Fighter[] kicked = [.. run.Fighters.Where(static f => f.Fault != null)];

        // Each count is taken with the server stopped and what it sent last received, on both sides of the play.
        Settle(run);
        long[] before = [.. others.Select(static f => f.Updates)];
        var steps = new List<long>(rooms * (seconds + 1) * RoomSettings.TicksPerSecond);
        server.Lobby.StepTimes = steps;
        var watch = Stopwatch.StartNew();
        var serving = new ServerThread(server);
        using (serving)
        {
            PlayOnThreads(run, seconds);
        }
        watch.Stop();
        server.Lobby.StepTimes = null;
        Settle(run);
        double elapsed = watch.Elapsed.TotalSeconds;
        double[] rates = [.. others.Select((f, i) => (f.Updates - before[i]) / elapsed)];
        bool fired = run.Faults.All(static f => f.At >= 0);
        bool storedOnce = kicked.All(f => server.Store.Rounds(f.UserId).Count == 1) && others.All(f => server.Store.Rounds(f.UserId).Count == 0);
        double[] micros = [.. steps.Select(static t => t * 1_000_000.0 / Stopwatch.Frequency).Order()];

        Console.WriteLine($"{rooms} room(s) of {size} ({clientsPerRoom} client(s) each), {run.Faults.Count(static f => f.At >= 0)} of {faults} planned failing within the first {seconds - BackSeconds} s, for {elapsed:0.0} s: "
            + (serving.Fault == null ? "the server's loop lived" : "the server's loop ENDED: " + serving.Fault.Message)
            + $", {log.Closed} room(s) closed, {log.Errors} error line(s) in all");
        Console.WriteLine($"the other rooms' {others.Length} clients: the fewest updates a second any got {rates.DefaultIfEmpty(0).Min():0.0}, on average {rates.DefaultIfEmpty(0).Average():0.0}");
        Console.WriteLine($"the failed rooms' {kicked.Length} clients, from the fault: kicked {Spread(kicked, static f => f.KickedAt)}, logged in again {Spread(kicked, static f => f.LoggedInAgainAt)}, "
            + $"fighting again {Spread(kicked, static f => f.FightingAgainAt)}; {kicked.Count(static f => f.FightingAgainAt >= 0)} of {kicked.Length} fighting again");
        Console.WriteLine($"rounds stored: {(storedOnce ? "one for each failed room's client, none for the others" : "NOT one for each failed room's client and none for the others")}");
        Console.WriteLine($"room step us: p50 {Percentile(micros, 0.50):0.0}, p99 {Percentile(micros, 0.99):0.0}, max {Percentile(micros, 1):0.0} ({micros.Length} steps)");
        return serving.Fault == null && fired && run.AllBack && storedOnce && log.Closed == faults ? 0 : 1;
    }

    /// <summary>The clients take in what the stopped server sent last.</summary>
    private static void Settle(FaultyRoomsRun run) => Pump.For(100, () => run.Pass(run.Fighters));

    /// <summary>The clients split over <see cref="ClientThreads"/> threads, each moving its share on in turn.</summary>
    private static void PlayOnThreads(FaultyRoomsRun run, int seconds)
    {
        var threads = new List<Thread>();
        int share = (run.Fighters.Count + ClientThreads - 1) / ClientThreads;
        for (int first = 0; first < run.Fighters.Count; first += share)
        {
            FaultyRoomsRun.Fighter[] own = [.. run.Fighters.Skip(first).Take(share)];
            threads.Add(new Thread(() =>
            {
                var watch = Stopwatch.StartNew();
                while (watch.Elapsed.TotalSeconds < seconds)
                {
                    run.Pass(own);
                    Thread.Sleep(1);
                }
            }) { Name = "fighters" });
        }
        threads.ForEach(static t => t.Start());
        threads.ForEach(static t => t.Join());
    }

    /// <summary>The median and the longest of a time after each client's fault, in milliseconds.</summary>
    private static string Spread(FaultyRoomsRun.Fighter[] kicked, Func<FaultyRoomsRun.Fighter, long> at)
    {
        double[] after = [.. kicked.Where(f => at(f) >= 0).Select(f => (double)(at(f) - f.Fault!.At)).Order()];
        return after.Length == 0 ? "never" : $"after {Percentile(after, 0.5):0} ms (median), {after[^1]:0} ms at most";
    }

    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];

    /// <summary>The server's error lines, counted: the rooms' closes apart.</summary>
    private sealed class CountingLog : ILogSink
    {
        private int _errors;
        private int _closed;

        public int Errors => Volatile.Read(ref _errors);

        public int Closed => Volatile.Read(ref _closed);

        public void Log(string message)
        {
        }

        public void Warning(string message)
        {
        }

        public void Error(string message)
        {
            Interlocked.Increment(ref _errors);
            if (message.Contains("closed after an unexpected fault", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _closed);
            }
        }

        public void Exception(Exception exception) => Interlocked.Increment(ref _errors);
    }
}
