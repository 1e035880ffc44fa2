#pragma warning disable RS0030 // a console program: it reports on the console and waits in real time
using System;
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
/// places. The server runs on a thread of its own; the clients on four. Reports each room step's time, the update
/// bytes a client gets a second, the fewest updates a second any client got and the updates that did not arrive.
/// </summary>
internal static class FightLoad
{
    private const int ClientThreads = 4;

    public static int Run(int rooms, int seconds, int size, int clientsPerRoom, double roundSeconds)
    {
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
        var clients = new GameClient[count];
        for (int i = 0; i < count; i++)
        {
            clients[i] = new GameClient(server.GamePort);
            Join(server, clients[i], "load-fighter-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Everyone is in; a second of play first, so that what is measured runs compiled as it stays.
        using (new ServerThread(server))
        {
            Play(clients, 1);
        }
        var steps = new List<long>(rooms * (seconds + 1) * RoomSettings.TicksPerSecond);
        server.Lobby.StepTimes = steps;
        long sentBefore = server.Lobby.Rooms.Sum(static r => r.UpdatesSent);
        long bytesBefore = server.Lobby.Rooms.Sum(static r => r.UpdateBytes);
        long notSentBefore = server.Lobby.Rooms.Sum(static r => r.UpdatesNotSent);
        int[] receivedBefore = clients.Select(Updates).ToArray();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        long serverAllocated;
        var serving = new ServerThread(server);
        using (serving)
        {
            var threads = new List<Thread>();
            int share = (count + ClientThreads - 1) / ClientThreads;
            for (int first = 0; first < count; first += share)
            {
                GameClient[] own = clients[first..Math.Min(count, first + share)];
                threads.Add(new Thread(() => Play(own, seconds)) { Name = "fighters" });
            }
            threads.ForEach(static t => t.Start());
            threads.ForEach(static t => t.Join());
        }
        serverAllocated = serving.Allocated;
        watch.Stop();
        // The server's thread has stopped: its counters are read here alone.
        server.Lobby.StepTimes = null;
        long sent = server.Lobby.Rooms.Sum(static r => r.UpdatesSent) - sentBefore;
        long bytes = server.Lobby.Rooms.Sum(static r => r.UpdateBytes) - bytesBefore;
        long notSent = server.Lobby.Rooms.Sum(static r => r.UpdatesNotSent) - notSentBefore;
        long received = clients.Select((c, i) => (long)(Updates(c) - receivedBefore[i])).Sum();
        int fewest = clients.Select((c, i) => Updates(c) - receivedBefore[i]).Min();
        long filled = server.Lobby.Rooms.Sum(static r => r.UpdatesFilled);
        int ended = server.Lobby.Rooms.Sum(static r => r.RoundsEnded);
        int largest = server.Lobby.Rooms.Max(static r => r.LargestUpdate);
        double[] micros = steps.Select(static t => t * 1_000_000.0 / Stopwatch.Frequency).Order().ToArray();
        double elapsed = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"{rooms} room(s) of {size} ({clientsPerRoom} client(s), {size - clientsPerRoom} bots each) for {elapsed:0.0} s: {micros.Length} room steps, {ended} round end(s)");
        Console.WriteLine($"room step us: p50 {Percentile(micros, 0.50):0.0}, p99 {Percentile(micros, 0.99):0.0}, max {micros[^1]:0.0}");
        Console.WriteLine($"updates: {sent} sent, {received} received, {sent - received} lost ({100.0 * (sent - received) / Math.Max(1, sent):0.00} %), {notSent} not sent; largest {largest} bytes");
        Console.WriteLine($"update bytes a client gets a second: {bytes / elapsed / count:0} ({sent / elapsed / count:0.0} updates a second; the fewest any client got {fewest / elapsed:0.0} a second); {filled} updates filled by relevance");
        Console.WriteLine($"allocated: by the server's thread {serverAllocated / 1048576.0:0.00} MiB ({serverAllocated / Math.Max(1, micros.Length)} bytes a room step, receiving the inputs included), in the whole process (clients included) {(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / 1048576.0:0.0} MiB");
        foreach (GameClient client in clients)
        {
            client.Dispose();
        }
        return notSent == 0 ? 0 : 1;
    }

    private static void Join(KarnholtServer server, GameClient client, string device)
    {
        void Service()
        {
            client.Service();
            server.Service();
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
    private static void Play(GameClient[] clients, int seconds)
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
    private static int Updates(GameClient client) => client.Events.Count(static e => e.Code == EventOperationCode.FightUpdate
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
}
