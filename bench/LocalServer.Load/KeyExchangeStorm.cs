/*
 * Two threads share one server: the spawned one calls Service in a loop and adds up the time spent
 * inside it, while the calling thread opens clients on schedule, moves each through connecting,
 * asking for encryption and its outcome, then disposes it. The timing totals pass between the
 * threads without a lock, so they are read only after the server thread is joined. The run returns
 * 0 whatever the counts, which are only printed.
 */
#pragma warning disable RS0030 // a console program on two threads of its own: it reports on the console and paces by sleeping
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Karnholt.LocalServer.Tests.Support;
using Realtime;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// New connections at a fixed rate, each asking for encryption and leaving once it has it (or was refused), against
/// the local server serviced on a thread of its own; reports the share of that thread the server's service took.
/// </summary>
internal static class KeyExchangeStorm
{
    public static int Run(int rate, int seconds)
    {
        // The connections' own limits are set out of the way: what is measured is the key exchanges' limiter behind them.
        var options = new ServerOptions { MaxPeers = 4 * rate, ConnectsPerAddress = new RateLimit(4 * rate, 4 * rate), UnauthenticatedPerAddress = 4 * rate, UnauthenticatedShare = 100 };
        using KarnholtServer server = KarnholtServer.Start(options);
        using var stop = new CancellationTokenSource();
        TimeSpan busy = TimeSpan.Zero;
        long passes = 0;
        var serverThread = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                long start = Stopwatch.GetTimestamp();
                server.Service();
                // Stops the clock before the sleep below, so idle waiting does not count as busy
                // time.
                busy += Stopwatch.GetElapsedTime(start);
                passes++;
                Thread.Sleep(1);
            }
        });

        var clients = new List<GameClient>();
        var asked = new HashSet<GameClient>();
        int started = 0;
        int established = 0;
        int failed = 0;
        var watch = Stopwatch.StartNew();
        serverThread.Start();
        double interval = 1000.0 / rate;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // Catches up after a slow pass: at 200 a second the interval is 5 ms, so at 12 ms the
            // bound is 2.4 and clients are started until there are three.
            while (started < watch.Elapsed.TotalMilliseconds / interval)
            {
                var client = new GameClient(server.GamePort);
                client.StartConnect();
                clients.Add(client);
                started++;
            }

            // Runs backwards so that RemoveAt(i) shifts only clients already visited.
            for (int i = clients.Count - 1; i >= 0; i--)
            {
                GameClient client = clients[i];
                client.Service();
                // Add returns true only the first time, so a client seen connected on many passes
                // asks once.
                if (client.IsConnected && asked.Add(client))
                {
                    client.StartEncryption();
                }

                bool done = client.IsEncrypted || client.Statuses.Contains(StatusCode.EncryptionFailedToEstablish) || client.Statuses.Contains(StatusCode.Disconnect)
                    || client.Statuses.Contains(StatusCode.ExceptionOnConnect);
                if (done)
                {
                    // Encryption wins over a failure status seen in the same pass, so a client
                    // counts once.
                    if (client.IsEncrypted)
                    {
                        established++;
                    }
                    else
                    {
                        failed++;
                    }

                    client.Dispose();
                    clients.RemoveAt(i);
                    asked.Remove(client);
                }
            }

            Thread.Sleep(1);
        }

        double wall = watch.Elapsed.TotalSeconds;
        stop.Cancel();
        serverThread.Join();
        // Disposing leaves the list filled, so its Count below still gives the unfinished clients.
        foreach (GameClient client in clients)
        {
            client.Dispose();
        }

        Console.WriteLine($"{rate} new connections a second for {seconds} s: {started} started, {established} encrypted, {failed} refused or failed, {clients.Count} unfinished");
        Console.WriteLine($"server thread: {100 * busy.TotalSeconds / wall:0.0} % busy in Service ({passes} passes), {busy.TotalMilliseconds / Math.Max(1, started):0.000} ms per connection");
        return 0;
    }
}
