using System;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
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
    private const long AttackMilliseconds = 2000;
    private const long LoginBoundMilliseconds = 2000;

    /// <summary>Attacking addresses, each renewing unopened upgrades and silent UDP connections, and the seed of the order they renew in.</summary>
    [Theory]
    [InlineData(1, 61)]
    [InlineData(8, 62)]
    [InlineData(16, 63)]
    [InlineData(40, 64)]
    public void TheLoopOutlivesUpgradesRenewedFromManyAddressesAndPlayersGetIn(int addresses, int seed)
    {
        // The shipped limits: a share of 128 places for connections not logged in, sixteen of them an address's.
        ServerOptions options = NewOptions();
        using KarnholtServer server = KarnholtServer.Start(options, new StopwatchClock());
        var attackers = new ISilentConnections[2 * addresses];
        for (int i = 0; i < addresses; i++)
        {
            // Twenty tries of an address at once: over its sixteen, and from eight addresses on over the share.
            var from = IPAddress.Parse("127.0.0." + (2 + i).ToString(CultureInfo.InvariantCulture));
            attackers[2 * i] = new SilentUdpConnections(from, server.GamePort, 10, maxAttempts: 100_000);
            attackers[(2 * i) + 1] = new SilentWebSocketUpgrades(from, server.GameWebSocketPort, 10, maxAttempts: 100_000);
        }
        try
        {
            using var loop = new ServerLoop(server);
            Random random = Seeded.Random(seed);
            // Each pass renews the connections of a few attackers, drawn, so that closes and renewals interleave unevenly.
            Action attack = () =>
            {
                for (int i = 0; i < Math.Max(1, addresses); i++)
                {
                    attackers[random.Next(attackers.Length)].Service();
                }
            };
            var attackFor = Stopwatch.StartNew();
            Pump.Until(() => attackFor.ElapsedMilliseconds >= AttackMilliseconds || !loop.IsRunning, attack, maxIterations: 20_000);
            Assert.Null(loop.Fault);

            foreach (string transport in new[] { "ws", "udp" })
            {
                using GameClient player = transport == "udp" ? new GameClient(server.GamePort) : GameClient.OverWebSocket(server.GameWebSocketPort);
                var took = Stopwatch.StartNew();
                Assert.True(PlayerLogin.LogsIn(player, "device-" + transport, () => attack()), transport + ": no login; " + loop.Fault + " statuses " + string.Join(",", player.Statuses) + " connected " + player.IsConnected + " sealed " + player.IsEncrypted + " waiting " + server.Lobby.Admission.Waiting + " peers " + server.PeerCount + " log " + string.Join(" | ", Log.Of("Warning").TakeLast(8)));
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
