/*
 * Fills the listener with sockets that hold their places, then measures whether a real client
 * still gets through. The tests open raw connections through OpenAsync from loopback addresses
 * that differ from one another, keep them in a list so that they stay open, and only then send the
 * fetch or the login that counts. The finally blocks close the sockets even when an assertion
 * fails.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Karnholt.Fixtures;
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
        // Two addresses at four sockets each make exactly eight, so the loop below fills the
        // listener without any address passing its own limit. The limits are set before Restart,
        // and the port is read after it from the server then running.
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
                    // A read of zero bytes would mean that the server closed the connection, so at
                    // least one byte proves it answered before the socket goes idle.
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

    /// <summary>
    /// Sixty-three addresses, five sockets each with the shipped limits (256 sockets, sixteen an address): over every
    /// place, some trickling their request a byte every 100 ms, the others saying nothing; every fetch beside is answered.
    /// </summary>
    [Fact]
    public async Task EveryFetchIsAnsweredWhileSixtyThreeAddressesTrickleAndIdle()
    {
        int port = new Uri(Server.SettingsHost).Port;
        using var stop = new CancellationTokenSource(Bound);
        var sockets = new List<TcpClient>();
        var trickles = new List<Task>();
        try
        {
            for (int i = 0; i < 63 * 5; i++)
            {
                TcpClient socket = await OpenAsync(IPAddress.Parse("127.0.0." + (2 + (i % 63)).ToString(CultureInfo.InvariantCulture)), port);
                sockets.Add(socket);
                if (i % 2 == 0)
                {
                    trickles.Add(RawTcp.TrickleAsync(socket, stop.Token));
                }
            }

            for (int i = 0; i < 10; i++)
            {
                Assert.Equal(ClientConfig.GameVersion, ServerRemoteConfigurationModel.Parse(LoginTests.Get(Server.SettingsUrl("android", ClientConfig.GameVersion))).protocol_version);
            }
        }
        finally
        {
            // The trickles are cancelled before their sockets are closed, and awaited last so that
            // none outlives the test. A trickle that ended in an exception would fail the test
            // here.
            await stop.CancelAsync();
            sockets.ForEach(static socket => socket.Dispose());
            await Task.WhenAll(trickles).WaitAsync(Bound);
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
            // The time covers connecting and logging in, so a player let in only after a long wait
            // for a place fails too.
            Assert.InRange(started.ElapsedMilliseconds, 0, 2000);
        }
        finally
        {
            sockets.ForEach(static socket => socket.Dispose());
        }
    }

    private static Task<TcpClient> OpenAsync(IPAddress from, int port) => RawTcp.OpenFromAsync(from, port, [], Bound);
}
