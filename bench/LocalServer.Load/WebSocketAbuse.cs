/*
 * Measures how two ordinary clients fare while two raw sockets send without pause. Run logs the
 * ordinary clients in, starts both Abuser tasks, then loops on its own thread: it collects
 * answers, sends new requests, and services the clients and the server. The abusers run beside
 * that loop and share only counters and a stop token with it. Run cancels the token and waits for
 * them before it reads their totals and prints the report.
 */
#pragma warning disable RS0030 // a console program: it reports on the console and paces by sleeping
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using Karnholt.LocalServer.Tests.Support;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// One WebSocket client that sends small requests as fast as it can, one that sends as fast and never reads what the
/// server answers, and two ordinary logged-in clients (UDP and ws) beside them, against the local server for a while:
/// reports the ordinary clients' answer times, what the abusers got, and the process's memory.
/// </summary>
internal static class WebSocketAbuse
{
    // The opening message and a request of an operation the server has no handler for (it answers each), framed as
    // the WebSocket transport frames them: delivery byte 0x80 (reliable, channel 0), kind, flags, body.
    private static readonly byte[] Opening = [0x80, 20, 0, 1, 0, 8, .. "Karnholt"u8];
    private static readonly byte[] Request = [0x80, 1, 0, 200, 1, 0, 3, 1];

    public static int Run(int seconds)
    {
        using KarnholtServer server = KarnholtServer.Start(new ServerOptions());
        var ordinary = new[] { new GameClient(server.GamePort), GameClient.OverWebSocket(server.GameWebSocketPort) };
        // The login waits and the measuring loop both run this, so the clients and the server keep
        // being serviced while Run waits for something.
        Action serviceAll = () =>
        {
            foreach (GameClient client in ordinary)
            {
                client.Service();
            }

            server.Service();
        };
        // Each client finishes its login before the next starts, and each step waits for the one
        // before, because the login is sent encrypted. The index gives them separate names,
        // abuse-0 and abuse-1.
        foreach (GameClient client in ordinary)
        {
            client.StartConnect();
            Pump.Until(() => client.IsConnected, serviceAll);
            client.StartEncryption();
            Pump.Until(() => client.IsEncrypted, serviceAll);
            byte login = client.Send(RequestOperationCode.Authenticate, Requests.Login("abuse-" + Array.IndexOf(ordinary, client)), encrypt: true);
            Pump.Until(() => client.Responses.ContainsKey(login), serviceAll);
        }

        using var stop = new CancellationTokenSource();
        var flooder = new Abuser(server.GameWebSocketPort, reads: true, stop.Token);
        var nonReader = new Abuser(server.GameWebSocketPort, reads: false, stop.Token);
        Task flooding = flooder.RunAsync();
        Task notReading = nonReader.RunAsync();

        var latencies = new List<double>();
        // A null slot means that client has no request in flight. Each client has at most one, so
        // at the end sent exceeds the answered count by two at most.
        var waiting = new (byte Id, long SentAt)?[ordinary.Length];
        int sent = 0;
        long mostHeap = 0;
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < ordinary.Length; i++)
            {
                // Remove takes the answer out as it matches it, so it is timed once. The time
                // includes the wait for this loop to come round, with its sleep of at least 1 ms.
                if (waiting[i] is { } pending && ordinary[i].Responses.Remove(pending.Id))
                {
                    latencies.Add(Stopwatch.GetElapsedTime(pending.SentAt).TotalMilliseconds);
                    waiting[i] = null;
                }

                if (waiting[i] == null)
                {
                    waiting[i] = (ordinary[i].Send(RequestOperationCode.TakeWeapon, Requests.Take(1, 1)), Stopwatch.GetTimestamp());
                    sent++;
                }
            }

            serviceAll();
            // Passing false forces no collection, so the figure includes garbage not yet
            // collected.
            mostHeap = Math.Max(mostHeap, GC.GetTotalMemory(false));
            Thread.Sleep(1);
        }

        // Cancelling comes first, since both tasks run until the token stops them or their
        // connection ends.
        stop.Cancel();
        Task.WaitAll([flooding, notReading], TimeSpan.FromSeconds(5));
        foreach (GameClient client in ordinary)
        {
            client.Dispose();
        }

        latencies.Sort();
        Console.WriteLine($"{seconds} s of a ws flooder and a ws client that reads nothing beside a UDP and a ws client");
        Console.WriteLine($"ordinary clients: {latencies.Count} of {sent} requests answered; p50 {Percentile(latencies, 0.5):0.0} ms, p99 {Percentile(latencies, 0.99):0.0} ms, max {(latencies.Count > 0 ? latencies[^1] : double.NaN):0.0} ms");
        Console.WriteLine($"flooder: {flooder.Sent} requests sent, {flooder.Answers} answers read; non-reader: {nonReader.Sent} sent, {(nonReader.EndedAfter is { } ended ? $"cut off after {ended.TotalSeconds:0.0} s" : "still connected")}");
        Console.WriteLine($"memory: managed heap at most {mostHeap / 1048576.0:0} MiB, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MiB, GC pauses {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0} ms");
        return 0;
    }

    /// <summary>
    /// Needs an ascending list. The index is truncated: with 250 samples, 0.5 picks index 125 and
    /// 0.99 picks 247 (from 247.5). The Min keeps a fraction of 1 inside the list, and an empty
    /// list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double fraction) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(fraction * sorted.Count))];

    /// <summary>A raw WebSocket client that opens and then sends <see cref="Request"/> as fast as its socket takes it.</summary>
    private sealed class Abuser(int port, bool reads, CancellationToken stop)
    {
        private readonly Stopwatch _since = Stopwatch.StartNew();
        private long _sent;
        private long _answers;

        public long Sent => Interlocked.Read(ref _sent);

        public long Answers => Interlocked.Read(ref _answers);

        /// <summary>
        /// Time from construction until the connection ended before the stop; null if that did not
        /// happen, which the report prints as still connected.
        /// </summary>
        public TimeSpan? EndedAfter { get; private set; }

        public async Task RunAsync()
        {
            using var socket = new ClientWebSocket();
            try
            {
                await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/"), stop);
                await socket.SendAsync(Opening, WebSocketMessageType.Binary, true, stop);
                // The reader runs alongside the send loop, as a WebSocket allows one send and one
                // receive at once. Without a reader, a completed task lets the await after the
                // loop pass immediately.
                Task reading = reads ? ReadAsync(socket) : Task.CompletedTask;
                while (!stop.IsCancellationRequested)
                {
                    // Awaiting each send lets the socket set the pace. Only completed sends are
                    // counted, and the opening message is not.
                    await socket.SendAsync(Request, WebSocketMessageType.Binary, true, stop);
                    Interlocked.Increment(ref _sent);
                }

                await reading;
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
                // After the stop, an exception here is the normal way out, so only an earlier one
                // records an end time.
                if (!stop.IsCancellationRequested)
                {
                    EndedAfter = _since.Elapsed;
                }
            }
        }

        private async Task ReadAsync(ClientWebSocket socket)
        {
            byte[] buffer = new byte[600 * 1024];
            while (!stop.IsCancellationRequested)
            {
                WebSocketReceiveResult result = await socket.ReceiveAsync(buffer, stop);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    EndedAfter = _since.Elapsed;
                    return;
                }

                Interlocked.Increment(ref _answers);
            }
        }
    }
}
