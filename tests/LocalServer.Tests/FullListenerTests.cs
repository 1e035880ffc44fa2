using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// A listener whose sockets are all held by other addresses, sockets that say nothing or idle after a request, closes
/// the oldest of them for a newcomer: a normal fetch and a browser player get in.
/// </summary>
public sealed class FullListenerTests : ServerTest
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task AFetchGetsInWhileSilentAndIdleSocketsOfOtherAddressesHoldEveryPlace()
    {
        Options.WebLimits = SettingsWebServer.DefaultLimits with { Connections = 8, ConnectionsPerAddress = 4 };
        Restart();
        int port = new Uri(Server.SettingsHost).Port;
        var sockets = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 8; i++)
            {
                TcpClient socket = await OpenAsync(IPAddress.Parse(i % 2 == 0 ? "127.0.0.2" : "127.0.0.3"), port);
                sockets.Add(socket);
                if (i % 4 == 0)
                {
                    // Asks once and idles, kept alive.
                    await socket.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /settings/client/android/1 HTTP/1.1\r\nHost: x\r\n\r\n"));
                    Assert.InRange(await socket.GetStream().ReadAsync(new byte[4096]).AsTask().WaitAsync(Bound), 1, int.MaxValue);
                }
            }

            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(ClientConfig.GameVersion, ServerRemoteConfigurationModel.Parse(LoginTests.Get(Server.SettingsUrl("android", ClientConfig.GameVersion))).protocol_version);
            }
        }
        finally
        {
            sockets.ForEach(static socket => socket.Dispose());
        }
    }

    [Fact]
    public async Task ABrowserPlayerGetsInWhileSilentSocketsOfOtherAddressesHoldEveryPlaceOfTheWebSocketPort()
    {
        int port = Server.GameWebSocketPort;
        var sockets = new List<TcpClient>();
        try
        {
            int perAddress = Options.WebSocketsPerAddress;
            for (int i = 0; sockets.Count < Realtime.Kestrel.ListenerLimits.OpeningConnections; i++)
            {
                sockets.Add(await OpenAsync(IPAddress.Parse("127.0.0." + (2 + (i / perAddress)).ToString(CultureInfo.InvariantCulture)), port));
            }

            var started = System.Diagnostics.Stopwatch.StartNew();
            GameClient player = Connect(GameClient.OverWebSocket(port));
            Assert.Equal(0, Login(player, "device-a").ReturnCode);
            Assert.InRange(started.ElapsedMilliseconds, 0, 2000);
        }
        finally
        {
            sockets.ForEach(static socket => socket.Dispose());
        }
    }

    private static async Task<TcpClient> OpenAsync(IPAddress from, int port)
    {
        var client = new TcpClient(new IPEndPoint(from, 0));
        await client.ConnectAsync(IPAddress.Loopback, port).WaitAsync(Bound);
        return client;
    }
}
