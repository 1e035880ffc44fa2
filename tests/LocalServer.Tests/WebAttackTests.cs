using System;
using System.Collections.Generic;
using System.Net;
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
