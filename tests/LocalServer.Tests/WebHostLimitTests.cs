using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Karnholt.Fixtures;
using Microsoft.AspNetCore.Builder;
using Realtime.Kestrel;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>What the local server's web hosts let one address have in flight, and the one protocol they speak.</summary>
public sealed class WebHostLimitTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private static readonly IPAddress First = IPAddress.Parse("127.0.0.2");

    private static readonly IPAddress Second = IPAddress.Parse("127.0.0.3");

    /// <summary>An address holds its cap of requests in flight; one more is answered 503 at once, another address is served, and what ends is given back.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task AnAddressHasAtMostItsCapOfRequestsInFlight(int cap)
    {
        using var host = new HoldingHost(cap);
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < cap; i++)
            {
                held.Add(await host.OpenAsync(First, "/hold"));
            }
            await host.AllHeld.WaitAsync(Bound);

            using (TcpClient over = await host.OpenAsync(First, "/quick"))
            {
                Assert.StartsWith("HTTP/1.1 503", await WebAttackTests.FirstLineAsync(over));
            }
            using (TcpClient other = await host.OpenAsync(Second, "/quick"))
            {
                Assert.StartsWith("HTTP/1.1 200", await WebAttackTests.FirstLineAsync(other));
            }

            host.Release();
            foreach (TcpClient socket in held)
            {
                Assert.StartsWith("HTTP/1.1 200", await WebAttackTests.FirstLineAsync(socket));
            }
            using TcpClient again = await host.OpenAsync(First, "/quick");
            Assert.StartsWith("HTTP/1.1 200", await WebAttackTests.FirstLineAsync(again));
        }
        finally
        {
            host.Release();
            held.ForEach(static socket => socket.Dispose());
        }
    }

    /// <summary>HTTP/1.1 is served; HTTP/2 with prior knowledge is refused: nothing is served.</summary>
    [Fact]
    public async Task OnlyHttp11IsSpoken()
    {
        using var host = new HoldingHost(8);
        using var http = new HttpClient();
        var url = new Uri("http://127.0.0.1:" + host.Port.ToString(CultureInfo.InvariantCulture) + "/quick");

        using HttpResponseMessage answer = await http.SendAsync(Request(url, HttpVersion.Version11)).WaitAsync(Bound);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

        // Kestrel answers the preface with an HTTP/1.1 error and closes; the client sees that or the reset of the
        // close, as the timing falls, never an answer.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.SendAsync(Request(url, HttpVersion.Version20)).WaitAsync(Bound));
    }

    private static HttpRequestMessage Request(Uri url, Version version) =>
        new(HttpMethod.Get, url) { Version = version, VersionPolicy = HttpVersionPolicy.RequestVersionExact };

    /// <summary>A web host of the local server's set-up whose "/hold" answers once released, "/quick" at once.</summary>
    private sealed class HoldingHost : IDisposable
    {
        private readonly WebApplication _app;
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _allHeld = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _held;

        public HoldingHost(int cap)
        {
            ListenerLimits limits = SettingsWebServer.DefaultLimits with { RequestsPerAddress = cap };
            _app = LocalWebHost.Build(LocalWebHost.Builder(IPAddress.Loopback, 0, limits), limits);
            _app.MapGet("/hold", async () =>
            {
                if (Interlocked.Increment(ref _held) == cap)
                {
                    _allHeld.TrySetResult();
                }
                await _released.Task;
                return "held";
            });
            _app.MapGet("/quick", static () => "quick");
            Port = LocalWebHost.Start(_app, "the test's web host", IPAddress.Loopback, 0);
        }

        public int Port { get; }

        /// <summary>Completes once the cap of "/hold" requests is in flight.</summary>
        public Task AllHeld => _allHeld.Task;

        public void Release() => _released.TrySetResult();

        /// <summary>A socket from <paramref name="from"/> that has sent its request for <paramref name="path"/>.</summary>
        public Task<TcpClient> OpenAsync(IPAddress from, string path) =>
            RawTcp.OpenFromAsync(from, Port, Encoding.ASCII.GetBytes("GET " + path + " HTTP/1.1\r\nHost: x\r\n\r\n"), Bound);

        public void Dispose() => ((IDisposable)_app).Dispose();
    }
}
