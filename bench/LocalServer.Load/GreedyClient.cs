/*
 * Measures how far one connection that floods the server slows twenty others down. Run starts a
 * server on its own thread with its store in a temporary folder, logs everyone in, and calls Play
 * twice, the second time while Flood runs on another thread. Play services the players from the
 * calling thread, and Flood alone services the greedy client until it is joined. Each login and
 * each half clears the collected answers, so the counts that follow start from zero. The exit code
 * is 0 only if the greedy connection is still connected at the end.
 */
#pragma warning disable RS0030 // a console program: it reports on the console and paces by sleeping
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Karnholt.LocalServer.Tests.Support;
using Realtime;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// Twenty players running operations one after another against the server with its store in a file, alone for a while
/// and then beside one connection that keeps 200 requests in flight; reports the players' answers a second and answer
/// times in both halves, and what the greedy connection got.
/// </summary>
internal static class GreedyClient
{
    private const int Players = 20;
    private const int GreedyInFlight = 200;

    public static int Run(int seconds)
    {
        // The process id in the name keeps two runs at the same time from sharing one store.
        string folder = Path.Combine(Path.GetTempPath(), "karnholt-greedy-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Room for 21, the twenty players and the greedy one, as all of them log in one after
        // another at the start.
        var everyone = new RateLimit(Players + 1, Players + 1);
        var options = new ServerOptions
        {
            DataFolder = folder,
            KeyExchangesPerAddress = everyone,
            KeyExchanges = everyone,
            LoginsPerAddress = everyone,
            HeroesPerAddress = everyone,
            ConnectsPerAddress = everyone,
            UnauthenticatedPerAddress = Players + 1,
        };
        int exit;
        // Disposal runs in reverse, the serving thread before the server, and both before the
        // folder is deleted below.
        using (KarnholtServer server = KarnholtServer.Start(options))
        using (var serving = new ServerThread(server))
        {
            var players = new List<GameClient>();
            for (int i = 0; i < Players; i++)
            {
                players.Add(LoggedIn(server, "player-" + i));
            }
            GameClient greedy = LoggedIn(server, "greedy");

            (double alone, List<double> aloneLatencies) = Play(players, seconds / 2.0);
            using var stop = new CancellationTokenSource();
            int sent = 0;
            // The flooding thread writes sent when Flood returns, so it is read only after the
            // Join below.
            var flooding = new Thread(() => sent = Flood(greedy, stop.Token)) { Name = "greedy" };
            flooding.Start();
            (double beside, List<double> besideLatencies) = Play(players, seconds / 2.0);
            stop.Cancel();
            flooding.Join();

            // The login's answer was cleared in LoggedIn, so these are the flood's answers alone:
            // return code 0 is handled, anything else refused.
            int handled = greedy.AllResponses.FindAll(static r => r.ReturnCode == 0).Count;
            int refused = greedy.AllResponses.Count - handled;
            Console.WriteLine($"{Players} players alone: {alone:0} answers/s, latency ms p50 {Percentile(aloneLatencies, 0.50):0.00}, p99 {Percentile(aloneLatencies, 0.99):0.00}");
            // The change is relative to the first half: 1000 answers/s alone and 900 beside give
            // -10%.
            Console.WriteLine($"beside a connection with {GreedyInFlight} requests in flight: {beside:0} answers/s ({(beside / alone) - 1:+0%;-0%}), latency ms p50 {Percentile(besideLatencies, 0.50):0.00}, p99 {Percentile(besideLatencies, 0.99):0.00}");
            // The players' rate times the half's length gives their answers back: over 20 seconds,
            // 500 answers/s is 5000, and 5000 handled for the greedy one makes its share 50%.
            Console.WriteLine($"the greedy connection: {sent} sent, {handled} handled ({(double)handled / (handled + (beside * seconds / 2.0)):0%} of the handled answers of that half), {refused} refused unhandled, connected {greedy.IsConnected}");
            exit = greedy.IsConnected ? 0 : 1;
            foreach (GameClient player in players)
            {
                player.Dispose();
            }
            greedy.Dispose();
        }
        // Pooled connections keep the database file open after they are closed, which can make the
        // delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        return exit;
    }

    private static GameClient LoggedIn(KarnholtServer server, string deviceId)
    {
        var client = new GameClient(server.GamePort);
        client.StartConnect();
        Pump.Until(() => client.IsConnected, client.Service);
        client.StartEncryption();
        Pump.Until(() => client.IsEncrypted, client.Service);
        byte login = client.Send(RequestOperationCode.Authenticate, Requests.Login(deviceId), encrypt: true);
        if (!Pump.Until(() => client.Responses.ContainsKey(login), client.Service) || client.Responses[login].ReturnCode != 0)
        {
            throw new InvalidOperationException(deviceId + " did not log in");
        }
        client.AllResponses.Clear();
        return client;
    }

    /// <summary>Each player sends its next operation once the last is answered, for a while; answers a second and each latency.</summary>
    private static (double PerSecond, List<double> Latencies) Play(List<GameClient> players, double seconds)
    {
        var latencies = new List<double>();
        // Holds the one request each player has in flight, at the player's own index.
        var waiting = new (byte Id, long SentAt)[players.Count];
        for (int i = 0; i < players.Count; i++)
        {
            waiting[i] = Send(players[i]);
        }
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < players.Count; i++)
            {
                GameClient player = players[i];
                player.Service();
                // Remove both tests for the answer and consumes it. An answer is noticed only when
                // its player is serviced, so a latency includes any wait for the loop's sleep.
                if (player.Responses.Remove(waiting[i].Id))
                {
                    latencies.Add(Stopwatch.GetElapsedTime(waiting[i].SentAt).TotalMilliseconds);
                    waiting[i] = Send(player);
                }
            }
            Thread.Sleep(1);
        }
        // The last ones in flight are answered before the next half starts.
        Pump.Until(() => AllAnswered(players, waiting), () => players.ForEach(static p => p.Service()));
        players.ForEach(static p =>
        {
            p.AllResponses.Clear();
            p.Responses.Clear();
        });
        double perSecond = latencies.Count / watch.Elapsed.TotalSeconds;
        // Percentile indexes straight into the list and needs it in ascending order.
        latencies.Sort();
        return (perSecond, latencies);
    }

    /// <summary>The next operation; an old answer under the same identifier, 256 requests ago, must not count.</summary>
    private static (byte Id, long SentAt) Send(GameClient player)
    {
        byte id = player.Send(RequestOperationCode.TakeWeapon, Requests.Take(1, 1));
        // The identifier is known only once the request is sent, so the old answer goes here,
        // before the player is next serviced.
        player.Responses.Remove(id);
        return (id, Stopwatch.GetTimestamp());
    }

    private static bool AllAnswered(List<GameClient> players, (byte Id, long SentAt)[] waiting)
    {
        for (int i = 0; i < players.Count; i++)
        {
            if (!players[i].Responses.ContainsKey(waiting[i].Id))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Keeps <see cref="GreedyInFlight"/> requests unanswered until stopped; returns how many it sent.</summary>
    private static int Flood(GameClient greedy, CancellationToken stop)
    {
        int sent = 0;
        while (!stop.IsCancellationRequested)
        {
            greedy.Service();
            // Tops the connection up: with 1000 sent and 850 answered, 150 are in flight and 50
            // more go out. Refusals count as answers too. AllResponses is used because Responses,
            // keyed by a byte, can hold no more than 256.
            while (sent - greedy.AllResponses.Count < GreedyInFlight)
            {
                greedy.Send(RequestOperationCode.TakeWeapon, Requests.Take(1, 1));
                sent++;
            }
            Thread.Sleep(1);
        }
        // Gives the answers still due time to arrive, so that Run's handled and refused counts
        // take them in.
        Pump.Until(() => greedy.AllResponses.Count == sent, greedy.Service);
        return sent;
    }

    /// <summary>
    /// Takes the element at the fraction of the count, rounded down: of 50 latencies, 0.99 gives
    /// 49.5, so index 49, the slowest. The Min keeps a fraction of 1 inside the list, and an empty
    /// list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double fraction) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(fraction * sorted.Count))];
}
