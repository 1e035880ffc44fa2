using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Karnholt.Fixtures;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The settings web server beside sockets of other addresses that say nothing, or their request a byte at a time.</summary>
public sealed class WebAttackTests : ServerTest
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private static readonly IPAddress First = IPAddress.Parse("127.0.0.2");

    private static readonly IPAddress Second = IPAddress.Parse("127.0.0.3");

    private int Port => new Uri(Server.SettingsHost).Port;

    private byte[] SettingsRequest => Encoding.ASCII.GetBytes("GET /settings/client/android/1 HTTP/1.1\r\nHost: x\r\n\r\n");

    [Fact]
    public async Task AnAddressHoldsAtMostItsSocketsAndAnotherIsServedBesideIt()
    {
        Options.WebLimits = SettingsWebServer.DefaultLimits with { ConnectionsPerAddress = 3 };
        Restart();

        // Two say nothing; the third, at the cap, is answered; a fourth is shut unanswered, another address served.
        using TcpClient silent = await OpenAsync(First, []);
        using TcpClient silentToo = await OpenAsync(First, []);
        using TcpClient third = await OpenAsync(First, SettingsRequest);
        Assert.StartsWith("HTTP/1.1 200", await FirstLineAsync(third));
        using TcpClient over = await OpenAsync(First, SettingsRequest);
        Assert.Equal(string.Empty, await FirstLineAsync(over));
        using TcpClient other = await OpenAsync(Second, SettingsRequest);
        Assert.StartsWith("HTTP/1.1 200", await FirstLineAsync(other));
    }

    /// <summary>
    /// A hundred sockets that say nothing and a hundred that send their request a byte every 100 ms, from each of two
    /// addresses, while a client fetches its settings twenty times: every fetch is answered.
    /// </summary>
    [Fact]
    public async Task TricklingAndIdleSocketsOfOtherAddressesLeaveEveryNormalRequestAnswered()
    {
        const int EachKind = 100;
        using var stop = new CancellationTokenSource(Bound);
        var attack = new List<Task>();
        var sockets = new List<TcpClient>();
        try
        {
            foreach (IPAddress from in new[] { First, Second })
            {
                for (int i = 0; i < EachKind; i++)
                {
                    sockets.Add(await OpenAsync(from, []));
                    TcpClient trickling = await OpenAsync(from, []);
                    sockets.Add(trickling);
                    attack.Add(RawTcp.TrickleAsync(trickling, stop.Token));
                }
            }

            for (int i = 0; i < 20; i++)
            {
                Assert.Equal(ClientConfig.GameVersion, ServerRemoteConfigurationModel.Parse(LoginTests.Get(Server.SettingsUrl("android", ClientConfig.GameVersion))).protocol_version);
                await Task.Delay(50);
            }
        }
        finally
        {
            await stop.CancelAsync();
            foreach (TcpClient socket in sockets)
            {
                socket.Dispose();
            }
            await Task.WhenAll(attack).WaitAsync(Bound);
        }
    }

    /// <summary>
    /// Sixty-three addresses, eight sockets each with the shipped limits (256 sockets, sixteen an address): twice the
    /// places, each socket trickling its request or saying nothing and opened again a drawn 50 to 250 ms after the
    /// server shuts it, so that new sockets keep coming (the seed draws which and when). Once each has come, a client
    /// fetching its settings on a new socket each time, as one starting up does, has every fetch answered within 5 s.
    /// </summary>
    [Theory]
    [InlineData(71)]
    [InlineData(72)]
    public async Task EveryFetchOnANewSocketIsAnsweredWhileSixtyThreeAddressesTrickleIdleAndComeBack(int seed)
    {
        const int Addresses = 63;
        const int Sockets = Addresses * 8;
        const int Fetches = 30;
        Random random = Seeded.Random(seed);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var attack = new List<Task>();
        var opened = new Countdown(Sockets);
        try
        {
            for (int i = 0; i < Sockets; i++)
            {
                var from = IPAddress.Parse("127.0.0." + (2 + (i % Addresses)).ToString(System.Globalization.CultureInfo.InvariantCulture));
                attack.Add(ComeBackAsync(from, trickle: random.Next(2) == 0, TimeSpan.FromMilliseconds(random.Next(50, 251)), opened, stop.Token));
            }

            // Every attacking socket has come once: the listener is full and they keep coming back.
            await opened.Done.WaitAsync(Bound);

            using var http = new HttpClient { Timeout = FetchBound };
            for (int i = 0; i < Fetches; i++)
            {
                using var fetch = new HttpRequestMessage(HttpMethod.Get, Server.SettingsUrl("android", ClientConfig.GameVersion));
                fetch.Headers.ConnectionClose = true;
                // Sent at once on the test's own thread, as a client sends its request right behind its connection.
                using HttpResponseMessage answer = http.Send(fetch, stop.Token);
                Assert.True(answer.IsSuccessStatusCode, "fetch " + i + " answered " + (int)answer.StatusCode);
                Assert.Equal(ClientConfig.GameVersion, ServerRemoteConfigurationModel.Parse(await answer.Content.ReadAsStringAsync(stop.Token)).protocol_version);
            }
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAll(attack).WaitAsync(Bound);
        }
    }

    private static readonly TimeSpan FetchBound = TimeSpan.FromSeconds(5);

    /// <summary>One attacking socket, opened again <paramref name="after"/> the server shuts it, until stopped.</summary>
    private async Task ComeBackAsync(IPAddress from, bool trickle, TimeSpan after, Countdown opened, CancellationToken stop)
    {
        byte[] buffer = new byte[256];
        bool first = true;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using TcpClient socket = await OpenAsync(from, []);
                if (first)
                {
                    first = false;
                    opened.Signal();
                }
                if (trickle)
                {
                    await RawTcp.TrickleAsync(socket, stop);
                }
                else
                {
                    while (await socket.GetStream().ReadAsync(buffer, stop) > 0)
                    {
                    }
                }
            }
            catch (Exception e) when (e is System.IO.IOException or SocketException or OperationCanceledException or TimeoutException)
            {
                // Shut, refused or stopped: it comes back unless the test is over.
            }

            try
            {
                await Task.Delay(after, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Completes once signalled as many times as it was made with.</summary>
    private sealed class Countdown(int count)
    {
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _left = count;

        public Task Done => _done.Task;

        public void Signal()
        {
            if (Interlocked.Decrement(ref _left) == 0)
            {
                _done.TrySetResult();
            }
        }
    }

    /// <summary>A socket from <paramref name="from"/> to the settings server that has sent <paramref name="first"/>.</summary>
    private Task<TcpClient> OpenAsync(IPAddress from, byte[] first) => RawTcp.OpenFromAsync(from, Port, first, Bound);

    /// <summary>The answer's first line; empty when the server shut the socket without one.</summary>
    internal static async Task<string> FirstLineAsync(TcpClient client)
    {
        byte[] buffer = new byte[4096];
        try
        {
            int read = await client.GetStream().ReadAsync(buffer).AsTask().WaitAsync(Bound);
            string text = Encoding.ASCII.GetString(buffer, 0, read);
            int end = text.IndexOf('\r', StringComparison.Ordinal);
            return end < 0 ? text : text[..end];
        }
        catch (System.IO.IOException)
        {
            return string.Empty;
        }
    }
}
