#pragma warning disable RS0030 // a console program: it reports on the console and waits in real time
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using Karnholt.LocalServer.Tests.Support;
using Realtime;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// N fight rooms on one machine, of sixteen players or <c>--size</c>: one UDP client in each, or <c>--clients</c> of
/// them (logged in, joined, deployed, swinging, throwing and turning as a player would), and bots in the other
/// places. The server runs on a thread of its own; the clients on four, in this process or in a child process of this
/// program. Reports each room step's time, the update bytes a client gets a second, the fewest updates a second any
/// client got, the updates that did not arrive and the collections of the server's process.
/// </summary>
internal static class FightLoad
{
    private const int ClientThreads = 4;

    public static int Run(int rooms, int seconds, int size, int clientsPerRoom, double roundSeconds, bool clientsApart, bool shareCpus)
    {
        // Set before the server starts, so that its thread, made from this one, keeps to the same cores.
        CpuAffinity? split = clientsApart && !shareCpus && OperatingSystem.IsLinux() ? CpuAffinity.Split() : null;
        if (split is { } cores && OperatingSystem.IsLinux())
        {
            CpuAffinity.Pin(cores.Server);
        }

        int count = rooms * clientsPerRoom;
        var options = new ServerOptions
        {
            MaxPeers = count + 8,
            KeyExchangesPerAddress = new RateLimit(count, count),
            KeyExchanges = new RateLimit(count, count),
            LoginsPerAddress = new RateLimit(count, count),
            HeroesPerAddress = new RateLimit(count, count),
            ConnectsPerAddress = new RateLimit(count, count),
            UnauthenticatedPerAddress = count,
            UnauthenticatedShare = 100,
        };
        options.Rooms.Size = size;
        options.Rooms.ClientsPerRoom = clientsPerRoom;
        options.Rooms.MaxRooms = rooms;
        options.Rooms.RoundSeconds = roundSeconds;
        using KarnholtServer server = KarnholtServer.Start(options);
        var steps = new List<long>(rooms * (seconds + 1) * RoomSettings.TicksPerSecond);
        Measured run = clientsApart ? Apart(server, count, seconds, steps, split) : Here(server, count, seconds, steps);
        // The server's thread has stopped: its counters are read here alone.
        long sent = run.After.Sent - run.Before.Sent;
        long bytes = run.After.Bytes - run.Before.Bytes;
        long notSent = run.After.NotSent - run.Before.NotSent;
        long filled = server.Lobby.Rooms.Sum(static r => r.Replicator.UpdatesFilled);
        int ended = server.Lobby.Rooms.Sum(static r => r.Simulation.RoundsEnded);
        int largest = server.Lobby.Rooms.Max(static r => r.Replicator.LargestUpdate);
        double[] micros = steps.Select(static t => t * 1_000_000.0 / Stopwatch.Frequency).Order().ToArray();
        double elapsed = run.Seconds;
        string where = !clientsApart ? "in the server's process" : split is { } apart ? "in a process of their own, " + apart : "in a process of their own, on the same cores";
        Console.WriteLine($"{rooms} room(s) of {size} ({clientsPerRoom} client(s), {size - clientsPerRoom} bots each) for {elapsed:0.0} s: {micros.Length} room steps, {ended} round end(s); the clients {where}");
        Console.WriteLine($"room step us: p50 {Percentile(micros, 0.50):0.0}, p99 {Percentile(micros, 0.99):0.0}, max {micros[^1]:0.0}");
        Console.WriteLine($"updates: {sent} sent, {run.Received} received, {sent - run.Received} lost ({100.0 * (sent - run.Received) / Math.Max(1, sent):0.00} %), {notSent} not sent; largest {largest} bytes");
        Console.WriteLine($"update bytes a client gets a second: {bytes / elapsed / count:0} ({sent / elapsed / count:0.0} updates a second; the fewest any client got {run.Fewest / elapsed:0.0} a second); {filled} updates filled by relevance");
        Console.WriteLine($"allocated: by the server's thread {run.ServerAllocated / 1048576.0:0.00} MiB ({run.ServerAllocated / Math.Max(1, micros.Length)} bytes a room step, receiving the inputs included), {run.Allocation}");
        Console.WriteLine(run.Collections);
        return notSent == 0 ? 0 : 1;
    }

    /// <summary>The clients in this process, on threads of their own beside the server's.</summary>
    private static Measured Here(KarnholtServer server, int count, int seconds, List<long> steps)
    {
        var clients = new GameClient[count];
        for (int i = 0; i < count; i++)
        {
            clients[i] = new GameClient(server.GamePort);
            Join(clients[i], Device(i), () => server.Service());
        }
        // Everyone is in; a second of play first, so that what is measured runs compiled as it stays.
        using (new ServerThread(server))
        {
            Play(clients, 1);
        }
        // Each count is taken with the server stopped and what it sent last received, on both sides of the play.
        Settle(clients);
        var before = Counters.Of(server);
        server.Lobby.StepTimes = steps;
        int[] receivedBefore = clients.Select(Updates).ToArray();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        using var gc = new GcWatch();
        var watch = Stopwatch.StartNew();
        var serving = new ServerThread(server);
        using (serving)
        {
            PlayOnThreads(clients, seconds);
        }
        watch.Stop();
        server.Lobby.StepTimes = null;
        Settle(clients);
        long received = clients.Select((c, i) => (long)(Updates(c) - receivedBefore[i])).Sum();
        int fewest = clients.Select((c, i) => Updates(c) - receivedBefore[i]).Min();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        foreach (GameClient client in clients)
        {
            client.Dispose();
        }
        return new Measured(before, Counters.Of(server), received, fewest, serving.Allocated, watch.Elapsed.TotalSeconds,
            $"in the whole process (clients included) {allocated / 1048576.0:0.0} MiB", gc.Describe());
    }

    /// <summary>
    /// The clients in a child process of this program, the server serviced here throughout: the server's process
    /// then holds only what a real server's does, and the clients' collections do not stop its thread.
    /// </summary>
    private static Measured Apart(KarnholtServer server, int count, int seconds, List<long> steps, CpuAffinity? split)
    {
        var serving = new ServerThread(server);
        using Process child = FightClients.Start(count, server.GamePort, seconds, split?.Clients ?? 0);
        try
        {
            using var lines = new BlockingCollection<string>();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    lines.CompleteAdding();
                }
                else if (!lines.IsAddingCompleted)
                {
                    lines.Add(e.Data);
                }
            };
            child.BeginOutputReadLine();
            // The joins go one client at a time, each a few round trips: a generous bound.
            FightClients.Expect(lines, FightClients.Ready, TimeSpan.FromSeconds(60 + count * 0.25));
            serving.Dispose();
            Settle(child, lines);
            var before = Counters.Of(server);
            server.Lobby.StepTimes = steps;
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            using var gc = new GcWatch();
            var watch = Stopwatch.StartNew();
            serving = new ServerThread(server);
            child.StandardInput.WriteLine(FightClients.Go);
            FightClients.Expect(lines, FightClients.Played, TimeSpan.FromSeconds(seconds + 60));
            serving.Dispose();
            watch.Stop();
            server.Lobby.StepTimes = null;
            var after = Counters.Of(server);
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            string collections = gc.Describe();
            Settle(child, lines);
            (long received, int fewest, long clientsAllocated) = FightClients.ReadCounts(FightClients.Next(lines, TimeSpan.FromSeconds(60)));
            if (!child.WaitForExit(TimeSpan.FromSeconds(30)) || child.ExitCode != 0)
            {
                throw new InvalidOperationException("the clients' process did not end well");
            }
            return new Measured(before, after, received, fewest, serving.Allocated, watch.Elapsed.TotalSeconds,
                $"in the server's process {allocated / 1048576.0:0.0} MiB, in the clients' process {clientsAllocated / 1048576.0:0.0} MiB", "server's process " + collections);
        }
        finally
        {
            serving.Dispose();
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
    }

    /// <summary>The clients of this process take in what the stopped server sent last.</summary>
    internal static void Settle(GameClient[] clients) => Pump.For(100, () => Array.ForEach(clients, static c => c.Service()));

    /// <summary>The clients take in what the stopped server sent last and count what they have.</summary>
    private static void Settle(Process child, BlockingCollection<string> lines)
    {
        child.StandardInput.WriteLine(FightClients.Settle);
        FightClients.Expect(lines, FightClients.Settled, TimeSpan.FromSeconds(60));
    }

    internal static string Device(int index) => "load-fighter-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Connects, encrypts, logs in, joins and deploys; <paramref name="service"/> is the server's servicing when it is in this process.</summary>
    internal static void Join(GameClient client, string device, Action? service)
    {
        void Service()
        {
            client.Service();
            service?.Invoke();
        }

        client.StartConnect();
        Check(Pump.Until(() => client.IsConnected, Service), "connect");
        client.StartEncryption();
        Check(Pump.Until(() => client.IsEncrypted, Service), "encryption");
        Request(client, RequestOperationCode.Authenticate, Requests.Login(device), true, Service);
        Request(client, RequestOperationCode.JoinFight, new Dictionary<byte, object?>
        {
            [JoinFightNetworkCode.RequestParam.Slots] = new object?[] { new object?[] { (short)1, (short)1 } },
            [JoinFightNetworkCode.RequestParam.PlayerName] = device,
        }, true, Service);
        Request(client, RequestOperationCode.StartFight, new Dictionary<byte, object?> { [StartFightNetworkCode.RequestParam.ActiveCharacterSlotId] = (byte)0 }, false, Service);
    }

    private static void Request(GameClient client, byte operation, Dictionary<byte, object?> parameters, bool encrypt, Action service)
    {
        byte id = client.Send(operation, parameters, encrypt);
        Check(Pump.Until(() => client.Responses.ContainsKey(id), service), "answer to " + operation);
        Check(client.Responses[id].ReturnCode == 0, "operation " + operation + " refused");
    }

    /// <summary>Each client turns about, swings every second and throws every second and a half, deploys again after a death, and services its connection.</summary>
    /// <summary>The clients split over <see cref="ClientThreads"/> threads, each playing its share.</summary>
    internal static void PlayOnThreads(GameClient[] clients, int seconds)
    {
        var threads = new List<Thread>();
        int share = (clients.Length + ClientThreads - 1) / ClientThreads;
        for (int first = 0; first < clients.Length; first += share)
        {
            GameClient[] own = clients[first..Math.Min(clients.Length, first + share)];
            threads.Add(new Thread(() => Play(own, seconds)) { Name = "fighters" });
        }
        threads.ForEach(static t => t.Start());
        threads.ForEach(static t => t.Join());
    }

    internal static void Play(GameClient[] clients, int seconds)
    {
        var watch = Stopwatch.StartNew();
        long nextInput = 0;
        int turn = 0;
        byte[] input = new byte[InputNetworkCode.InputLength];
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (watch.ElapsedMilliseconds >= nextInput)
            {
                nextInput += 250;
                turn++;
                var wanted = new FightInput
                {
                    MoveX = MathF.Sin(turn * 0.7f),
                    MoveY = MathF.Cos(turn * 0.7f),
                    Attack = turn % 4 == 0 ? InputNetworkCode.RequestParam.Attack.Right : InputNetworkCode.RequestParam.Attack.Idle,
                    Flags = turn % 6 == 0 ? InputNetworkCode.RequestParam.Flags.ActivateAbility0 : (byte)0,
                };
                wanted.Write(input);
                foreach (GameClient client in clients)
                {
                    client.Send(RequestOperationCode.FightInput, new Dictionary<byte, object?> { [InputNetworkCode.RequestParam.Input] = input.ToArray() });
                    if (turn % 8 == 0)
                    {
                        // After a death the client asks again; a refusal while standing is harmless.
                        client.Send(RequestOperationCode.StartFight, new Dictionary<byte, object?> { [StartFightNetworkCode.RequestParam.ActiveCharacterSlotId] = (byte)0 });
                    }
                }
            }
            foreach (GameClient client in clients)
            {
                client.Service();
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Unreliable fight updates: those without the roster or a hero, which go reliably.</summary>
    internal static int Updates(GameClient client) => client.Events.Count(static e => e.Code == EventOperationCode.FightUpdate
        && !e.Parameters.ContainsKey(FightUpdateNetworkCode.EventParam.FightInfoEvents)
        && !e.Parameters.ContainsKey(FightUpdateNetworkCode.EventParam.FightInfoActors)
        && !e.Parameters.ContainsKey(DefaultNetworkCode.ResponseParam.HeroData));

    private static void Check(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException("the fight load could not start: " + what);
        }
    }

    private static double Percentile(double[] sorted, double fraction) => sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];

    private readonly record struct Counters(long Sent, long Bytes, long NotSent)
    {
        public static Counters Of(KarnholtServer server) => new(
            server.Lobby.Rooms.Sum(static r => r.Replicator.UpdatesSent),
            server.Lobby.Rooms.Sum(static r => r.Replicator.UpdateBytes),
            server.Lobby.Rooms.Sum(static r => r.Replicator.UpdatesNotSent));
    }

    /// <summary>What one run measured: the server's counters either side of it and what its clients counted.</summary>
    private readonly record struct Measured(Counters Before, Counters After, long Received, int Fewest, long ServerAllocated, double Seconds, string Allocation, string Collections);
}
