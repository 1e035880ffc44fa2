using System;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// The server on its own loop in real time, as it runs standalone, against attackers from loopback addresses of their
/// own that renew every connection the server refuses or closes: the loop lives through it and players get in.
/// </summary>
public sealed class RenewingAttackTests : RealTimeServerTest
{
    private const long AttackMilliseconds = 3000;
    private const long LoginBoundMilliseconds = 2000;

    [Theory]
    [InlineData(8, 62)]
    [InlineData(8, 63)]
    public void TheLoopOutlivesUpgradesRenewedFromManyAddressesAndPlayersGetIn(int addresses, int seed)
    {
        ServerOptions options = NewOptions();
        options.MaxPeers = 32;
        options.UnauthenticatedPerAddress = 4;
        options.WebSocketsPerAddress = 8;
        options.LoginDeadlineInMs = 1000;
        using KarnholtServer server = KarnholtServer.Start(options, new StopwatchClock());
        var attackers = new ISilentConnections[addresses];
        for (int i = 0; i < addresses; i++)
        {
            var from = IPAddress.Parse("127.0.0." + (2 + i).ToString(CultureInfo.InvariantCulture));
            attackers[i] = i % 4 == 3
                ? new SilentUdpConnections(from, server.GamePort, options.MaxPeers, maxAttempts: 100_000)
                : new SilentWebSocketUpgrades(from, server.GameWebSocketPort, 2 * options.WebSocketsPerAddress, maxAttempts: 100_000);
        }
        try
        {
            using var loop = new ServerLoop(server);
            Random random = Seeded.Random(seed);
            // Each pass renews the connections of a few attackers, drawn, so that closes and renewals interleave unevenly.
            Action attack = () =>
            {
                for (int i = 0; i < addresses / 2; i++)
                {
                    attackers[random.Next(addresses)].Service();
                }
            };
            var attackFor = Stopwatch.StartNew();
            Pump.Until(() => attackFor.ElapsedMilliseconds >= AttackMilliseconds || !loop.IsRunning, attack, maxIterations: 20_000);
            Assert.Null(loop.Fault);

            foreach (string transport in new[] { "ws", "udp" })
            {
                using GameClient player = transport == "udp" ? new GameClient(server.GamePort) : GameClient.OverWebSocket(server.GameWebSocketPort);
                var took = Stopwatch.StartNew();
                Assert.True(PlayerLogin.LogsIn(player, "device-" + transport, () => attack()), transport + ": no login; " + loop.Fault);
                Assert.InRange(took.ElapsedMilliseconds, 0, LoginBoundMilliseconds);
                player.Disconnect();
            }
            Assert.True(loop.IsRunning, "the loop ended: " + loop.Fault);
            Assert.All(attackers, attacker => Assert.InRange(attacker.Attempts, 2, int.MaxValue));
        }
        finally
        {
            foreach (ISilentConnections attacker in attackers)
            {
                attacker.Dispose();
            }
        }
    }
}
