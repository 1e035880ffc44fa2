#pragma warning disable RS0030 // a console program: it reports on the console
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;
using Karnholt.LocalServer.Tests.Support;
using Realtime.Tests.Support;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// The long load run: N clients x M operations against a server with its store in a file (or in memory), reporting
/// the per-operation latency and the memory; with a loss rate, every client talks through a seeded lossy relay.
/// Or the key exchange storm: new connections at a given rate, each asking for encryption. Or two WebSocket clients
/// that abuse the server beside two ordinary ones. Or N fight rooms of sixteen players or another size, a few of which
/// may fail. Or attackers of
/// the game server's places or of the settings web server's sockets from other loopback addresses beside a player. Not
/// a test: it asserts only that nothing was lost.
/// </summary>
internal static class Program
{

    // dotnet run -c Release --project bench/LocalServer.Load -- [clients] [operations] [--memory] [--loss PERCENT] [--client-threads N]
    // dotnet run -c Release --project bench/LocalServer.Load -- --greedy [--seconds S]
    // dotnet run -c Release --project bench/LocalServer.Load -- --key-exchanges RATE [--seconds S]
    // dotnet run -c Release --project bench/LocalServer.Load -- --ws-abuse [--seconds S]
    // dotnet run -c Release --project bench/LocalServer.Load -- --rooms N [--size PLAYERS] [--clients PER-ROOM] [--round-seconds S] [--seconds S] [--clients-in-process] [--share-cpus]
    //   (more than one client a room: the clients run in a child process unless --clients-in-process, on cores apart
    //   from the server's unless --share-cpus)
    // dotnet run -c Release --project bench/LocalServer.Load -- --rooms N --room-faults F [--size PLAYERS] [--clients PER-ROOM] [--seconds S]
    //   (F rooms, chosen by a seed, each throw once within the first S - 3 s; their clients come back and fight again)
    // dotnet run -c Release --project bench/LocalServer.Load -- --address-attack [--addresses N] [--seconds S]
    //   (N addresses from 127.0.0.2 on, each renewing unopened upgrades and silent UDP connections; without it two UDP
    //   attackers and one WebSocket one)
    // prlimit --nofile=1024 dotnet run -c Release --project bench/LocalServer.Load -- --web-attack [--addresses N] [--seconds S]
    //   (the attackers' sockets spread over N addresses from 127.0.0.2 on, 4 without it)
    private static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var positional = new List<int>();
        bool inMemory = false;
        int loss = 0;
        int keyExchangeRate = 0;
        bool webSocketAbuse = false;
        bool greedy = false;
        bool addressAttack = false;
        bool webAttack = false;
        int clientThreads = 4;
        int rooms = 0;
        int size = 16;
        int clientsPerRoom = 1;
        double roundSeconds = 3600;
        int seconds = 10;
        bool clientsInProcess = false;
        bool shareCpus = false;
        ulong cores = 0;
        int fightClients = 0;
        int roomFaults = 0;
        int port = 0;
        int addresses = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--memory":
                    inMemory = true;
                    break;
                case "--ws-abuse":
                    webSocketAbuse = true;
                    break;
                case "--greedy":
                    greedy = true;
                    break;
                case "--address-attack":
                    addressAttack = true;
                    break;
                case "--web-attack":
                    webAttack = true;
                    break;
                case "--client-threads":
                    clientThreads = Number(args[++i]);
                    break;
                case "--loss":
                    loss = Number(args[++i]);
                    break;
                case "--key-exchanges":
                    keyExchangeRate = Number(args[++i]);
                    break;
                case "--rooms":
                    rooms = Number(args[++i]);
                    break;
                case "--size":
                    size = Number(args[++i]);
                    break;
                case "--clients":
                    clientsPerRoom = Number(args[++i]);
                    break;
                case "--round-seconds":
                    roundSeconds = Number(args[++i]);
                    break;
                case "--clients-in-process":
                    clientsInProcess = true;
                    break;
                case "--share-cpus":
                    shareCpus = true;
                    break;
                case "--room-faults":
                    roomFaults = Number(args[++i]);
                    break;
                case "--fight-clients":
                    fightClients = Number(args[++i]);
                    break;
                case "--cores":
                    cores = ulong.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--port":
                    port = Number(args[++i]);
                    break;
                case "--seconds":
                    seconds = Number(args[++i]);
                    break;
                case "--addresses":
                    // 127.0.0.2 to 127.0.0.251 at most: loopback addresses only.
                    addresses = Math.Clamp(Number(args[++i]), 1, 250);
                    break;
                default:
                    positional.Add(Number(args[i]));
                    break;
            }
        }

        if (fightClients > 0)
        {
            // The fight load's own child: its clients, against the parent's server.
            return FightClients.Run(fightClients, port, seconds, cores);
        }

        if (rooms > 0 && roomFaults > 0)
        {
            return RoomFaultLoad.Run(rooms, seconds, size, Math.Min(clientsPerRoom, size), roomFaults);
        }

        if (rooms > 0)
        {
            int perRoom = Math.Min(clientsPerRoom, size);
            return FightLoad.Run(rooms, seconds, size, perRoom, roundSeconds, clientsApart: perRoom > 1 && !clientsInProcess, shareCpus);
        }

        if (addressAttack)
        {
            return AddressAttack.Run(seconds, addresses);
        }

        if (webAttack)
        {
            return WebAttack.Run(seconds, addresses == 0 ? 4 : addresses);
        }

        if (greedy)
        {
            return GreedyClient.Run(seconds);
        }

        if (webSocketAbuse)
        {
            return WebSocketAbuse.Run(seconds);
        }

        if (keyExchangeRate > 0)
        {
            return KeyExchangeStorm.Run(keyExchangeRate, seconds);
        }

        int clients = positional.Count > 0 ? positional[0] : 200;
        int operations = positional.Count > 1 ? positional[1] : 200;
        return RunLoad(clients, operations, inMemory, loss, clientThreads);
    }

    /// <summary>
    /// The server on a thread of its own, as the standalone server runs; the clients split over
    /// <paramref name="clientThreads"/> threads, each servicing its share in turn, as processes of their own would.
    /// </summary>
    private static int RunLoad(int clients, int operations, bool inMemory, int loss, int clientThreads)
    {
        string folder = Path.Combine(Path.GetTempPath(), "karnholt-load-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        // Every client comes from 127.0.0.1 and asks for its key at once, which the default limits are there to stop.
        var options = new ServerOptions
        {
            DataFolder = inMemory ? null : folder,
            MaxPeers = clients + 8,
            KeyExchangesPerAddress = new Realtime.RateLimit(clients, clients),
            KeyExchanges = new Realtime.RateLimit(clients, clients),
            LoginsPerAddress = new Realtime.RateLimit(clients, clients),
            HeroesPerAddress = new Realtime.RateLimit(clients, clients),
            ConnectsPerAddress = new Realtime.RateLimit(clients, clients),
            UnauthenticatedPerAddress = clients,
            UnauthenticatedShare = 100,
        };
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        bool finished = true;
        var mismatches = new List<string>();
        (int Sent, int Answered) counts = (0, 0);
        var latencies = new List<double>();
        TimeSpan serverTime;
        long serverAllocated;
        int iterations = 0;
        long managedAfter;
        string gcSeen;
        int dropped = 0;
        using var gc = new GcWatch();
        using (KarnholtServer server = KarnholtServer.Start(options))
        {
            var relays = new UdpRelay[loss > 0 ? clients : 0];
            for (int i = 0; i < relays.Length; i++)
            {
                relays[i] = new UdpRelay(server.GamePort, loss, seed: (ulong)(i + 1)) { Capture = false };
            }

            int share = (clients + clientThreads - 1) / clientThreads;
            var runs = new List<LoadRun>();
            for (int first = 0; first < clients; first += share)
            {
                int from = first;
                int count = Math.Min(share, clients - first);
                UdpRelay[] own = loss > 0 ? relays[from..(from + count)] : [];
                runs.Add(new LoadRun(server, count, operations, seed: 5 + from, loss > 0 ? i => own[i].EndPoint.Port : null, loss > 0 ? () => Forward(own) : null, from, servicesServer: false));
            }

            var serving = new ServerThread(server);
            using (serving)
            {
                var threads = new List<Thread>();
                var done = new bool[runs.Count];
                for (int r = 0; r < runs.Count; r++)
                {
                    int run = r;
                    threads.Add(new Thread(() => done[run] = runs[run].Run(maxIterations: 10_000_000)) { Name = "clients " + run });
                }
                threads.ForEach(static t => t.Start());
                threads.ForEach(static t => t.Join());
                watch.Stop();
                finished = Array.TrueForAll(done, static d => d);
            }
            serverTime = serving.Busy;
            serverAllocated = serving.Allocated;

            // The server's thread has stopped: the store is read here alone.
            foreach (LoadRun run in runs)
            {
                mismatches.AddRange(run.Mismatches());
                counts = (counts.Sent + run.Counts.Sent, counts.Answered + run.Counts.Answered);
                latencies.AddRange(run.Latencies);
                iterations = Math.Max(iterations, run.Iterations);
                run.Dispose();
            }

            foreach (UdpRelay relay in relays)
            {
                dropped += relay.Dropped;
                relay.Dispose();
            }

            gcSeen = gc.Describe();
            managedAfter = GC.GetTotalMemory(forceFullCollection: true);
        }
        latencies.Sort();
        Console.WriteLine($"{clients} clients x {operations} operations, store {(inMemory ? "in memory" : "in a file")}{(loss > 0 ? $", {loss} % loss each way ({dropped} datagrams dropped)" : string.Empty)}: {(finished ? "finished" : "NOT finished")} in {watch.Elapsed.TotalSeconds:0.00} s");
        Console.WriteLine($"requests {counts.Sent}, answers {counts.Answered}, stored heroes differing from their answers: {mismatches.Count}");
        Console.WriteLine($"latency ms: p50 {Percentile(latencies, 0.50):0.00}, p99 {Percentile(latencies, 0.99):0.00}, p99.9 {Percentile(latencies, 0.999):0.00}, max {latencies[^1]:0.00}; {latencies.Count / watch.Elapsed.TotalSeconds:0} operations/s");
        Console.WriteLine($"server: {serverTime.TotalMilliseconds / counts.Sent * 1000:0} us of service time and {serverAllocated / counts.Sent} bytes allocated per request, on a thread of its own; clients on {clientThreads} threads, at most {iterations} passes each");
        Console.WriteLine($"memory: managed heap after the run {managedAfter / 1048576.0:0.0} MiB, allocated during it {(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / 1048576.0:0.0} MiB, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0} MiB");
        Console.WriteLine(gcSeen);
        if (!inMemory)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
        return finished && counts.Sent == counts.Answered && mismatches.Count == 0 ? 0 : 1;
    }

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static void Forward(UdpRelay[] relays)
    {
        foreach (UdpRelay relay in relays)
        {
            relay.Service();
        }
    }

    private static double Percentile(List<double> sorted, double fraction) => sorted[Math.Min(sorted.Count - 1, (int)(fraction * sorted.Count))];
}
