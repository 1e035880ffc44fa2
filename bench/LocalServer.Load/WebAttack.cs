#pragma warning disable RS0030 // a console program: it reports on the console
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// The long form of the settings web server's attack: 500 sockets that send their request a byte every 100 ms and 500
/// that say nothing, then 1,100 that say nothing, spread over loopback addresses from 127.0.0.2 on, each opened again 500 ms after the server shuts
/// it, beside a client on 127.0.0.1 fetching its settings. The server runs standalone in a process of its own under
/// "prlimit --nofile=1024", the trial's descriptor limit, as the attackers' sockets are not its own. Reports the
/// client's fetches answered, each on a socket of its own, their median and the longest.
/// </summary>
internal static class WebAttack
{
    private const int Fetches = 160;

    public static int Run(int seconds, int addresses)
    {
        using Process server = Process.Start(new ProcessStartInfo("prlimit", ["--nofile=1024:1024", Path.Combine(AppContext.BaseDirectory, "Karnholt.LocalServer"), "--memory"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("prlimit did not start");
        try
        {
            return Attack(SettingsHost(server), seconds, addresses);
        }
        finally
        {
            server.Kill();
            server.WaitForExit(10_000);
        }
    }

    /// <summary>The settings host the standalone server prints first.</summary>
    private static string SettingsHost(Process server)
    {
        const string Prefix = "settings host: ";
        string? line;
        while ((line = server.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith(Prefix, StringComparison.Ordinal))
            {
                return line[Prefix.Length..].Split(' ')[0];
            }
        }
        throw new InvalidOperationException("the server ended before it listened");
    }

    private static int Attack(string settingsHost, int seconds, int addresses)
    {
        int port = new Uri(settingsHost).Port;
        string settingsUrl = settingsHost + "/settings/client/android/" + ClientConfig.GameVersion.ToString(CultureInfo.InvariantCulture);
        int failed = 0;
        foreach ((string name, int trickling, int idle) in new[] { ("500 trickling + 500 idle", 500, 500), ("1,100 idle", 0, 1100) })
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 30));
            var attack = new List<Task>();
            for (int i = 0; i < trickling + idle; i++)
            {
                var from = IPAddress.Parse("127.0.0." + (2 + (i % addresses)).ToString(CultureInfo.InvariantCulture));
                attack.Add(HoldAsync(from, port, i < trickling, stop.Token));
            }

            var latencies = new List<double>();
            string? firstProblem = null;
            int answered = 0;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var pace = TimeSpan.FromMilliseconds(seconds * 1000.0 / Fetches);
            for (int i = 0; i < Fetches; i++)
            {
                long start = Stopwatch.GetTimestamp();
                try
                {
                    // Each on a socket of its own, as a client starting up fetches: a new socket is what the attack competes with.
                    using var fetch = new HttpRequestMessage(HttpMethod.Get, settingsUrl);
                    fetch.Headers.ConnectionClose = true;
                    using HttpResponseMessage answer = http.Send(fetch);
                    answered += answer.IsSuccessStatusCode ? 1 : 0;
                    firstProblem ??= answer.IsSuccessStatusCode ? null : "answered " + ((int)answer.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    firstProblem ??= e.GetBaseException().Message;
                }
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Thread.Sleep(pace);
            }

            stop.Cancel();
            Task.WhenAll(attack).Wait(TimeSpan.FromSeconds(10));
            failed += Fetches - answered;
            latencies.Sort();
            Console.WriteLine(name + " from " + addresses.ToString(CultureInfo.InvariantCulture) + " addresses: " + answered.ToString(CultureInfo.InvariantCulture) + " of " + Fetches.ToString(CultureInfo.InvariantCulture)
                + " settings fetches answered, p50 " + latencies[latencies.Count / 2].ToString("F1", CultureInfo.InvariantCulture) + " ms, longest " + latencies[^1].ToString("F1", CultureInfo.InvariantCulture) + " ms"
                + (firstProblem == null ? string.Empty : "; the first that failed: " + firstProblem));
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>One attacking socket, opened again 500 ms after the server shuts it, until stopped.</summary>
    private static async Task HoldAsync(IPAddress from, int port, bool trickle, CancellationToken stop)
    {
        byte[] request = Encoding.ASCII.GetBytes("GET /settings/client/android/1 HTTP/1.1\r\nHost: x\r\nX-Slow: " + new string('a', 4000));
        byte[] buffer = new byte[256];
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var client = new TcpClient(new IPEndPoint(from, 0));
                await client.ConnectAsync(IPAddress.Loopback, port, stop);
                NetworkStream stream = client.GetStream();
                if (trickle)
                {
                    for (int i = 0; i < request.Length; i++)
                    {
                        await stream.WriteAsync(request.AsMemory(i, 1), stop);
                        await Task.Delay(100, stop);
                    }
                }
                else
                {
                    while (await stream.ReadAsync(buffer, stop) > 0)
                    {
                    }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
            try
            {
                await Task.Delay(500, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
