using System;
using System.Net;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// Attackers from their own loopback addresses hold every place for connections not logged in that they can get and
/// renew each one the server refuses or closes, while a player from 127.0.0.1 comes again and again.
/// </summary>
public sealed class AddressAttackTests : ServerTest
{
    private const int PerAddress = 4;

    private const int Rounds = 4;

    /// <summary>
    /// The transport, the attacking addresses and the server's places, each of which an attacker tries for: sixteen
    /// places leave eight to connections not logged in, which two attackers fill (an upgrade that never opens counts
    /// from its upgrade), so that the player's connection closes the oldest of theirs.
    /// </summary>
    [Theory]
    [InlineData("udp", 1, 16)]
    [InlineData("udp", 2, 16)]
    [InlineData("ws", 1, 16)]
    [InlineData("ws", 2, 16)]
    public void APlayerFromAnotherAddressLogsInWithinTwoSecondsEveryTimeDuringTheAttack(string transport, int addresses, int places)
    {
        Options.MaxPeers = places;
        Options.UnauthenticatedPerAddress = PerAddress;
        Options.WebSocketsPerAddress = 2 * PerAddress;
        Options.LoginDeadlineInMs = 1000;
        Restart();
        var attackers = new ISilentConnections[addresses];
        var sources = new IPAddress[addresses];
        for (int i = 0; i < addresses; i++)
        {
            var from = sources[i] = IPAddress.Parse("127.0.0." + (2 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            attackers[i] = transport == "udp"
                ? new SilentUdpConnections(from, Server.GamePort, places, maxAttempts: 1_000_000)
                : new SilentWebSocketUpgrades(from, Server.GameWebSocketPort, places, maxAttempts: 1_000_000);
        }
        try
        {
            // The server's clock moves a millisecond a pass, or more between the player's rounds (see below).
            Action Step(int milliseconds) => () =>
            {
                foreach (ISilentConnections attacker in attackers)
                {
                    attacker.Service();
                }
                Service();
                Clock.ElapsedMilliseconds += milliseconds;
            };
            Action step = Step(1);
            bool HoldAll() => Array.TrueForAll(sources, source => Server.Lobby.Admission.WaitingFrom(source) == PerAddress);
            Assert.True(Pump.Until(HoldAll, step), "the attackers did not take their places " + State(attackers, null));

            for (int round = 0; round < Rounds; round++)
            {
                Assert.True(HoldAll());
                using GameClient player = transport == "udp" ? new GameClient(Server.GamePort) : GameClient.OverWebSocket(Server.GameWebSocketPort);
                long startedAt = Clock.ElapsedMilliseconds;
                Assert.True(PlayerLogin.LogsIn(player, "device-" + round.ToString(System.Globalization.CultureInfo.InvariantCulture), step), "round " + round.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": no login " + State(attackers, player));
                Assert.InRange(Clock.ElapsedMilliseconds - startedAt, 0, 2000);
                player.Disconnect();
                // The attack goes on: what the server closed is taken again, and login deadlines pass. The attackers
                // renew on their own clock within a few passes, so the server's moves four times as fast meanwhile.
                long next = Clock.ElapsedMilliseconds + 700;
                Assert.True(Pump.Until(() => Clock.ElapsedMilliseconds >= next && HoldAll(), Step(4)), "the attackers did not take their places again " + State(attackers, null));
            }
            Assert.All(attackers, attacker => Assert.InRange(attacker.Attempts, places + 1, int.MaxValue));

            // Once they stop, every place they held is given back, however each of them ended.
            foreach (ISilentConnections attacker in attackers)
            {
                attacker.Dispose();
            }
            Assert.True(Pump.Until(() => Server.Lobby.Admission.Waiting == 0 && Array.TrueForAll(sources, source => Server.Lobby.Admission.WaitingFrom(source) == 0), () => { Service(); Clock.ElapsedMilliseconds += 20; }), "places held after the attack " + State(attackers, null));
        }
        finally
        {
            foreach (ISilentConnections attacker in attackers)
            {
                attacker.Dispose();
            }
        }
    }

    private string State(ISilentConnections[] attackers, GameClient? player)
    {
        string state = "waiting " + Server.Lobby.Admission.Waiting + " peers " + Server.PeerCount + " clock " + Clock.ElapsedMilliseconds;
        foreach (ISilentConnections a in attackers)
        {
            state += " attacker open " + a.Open + " attempts " + a.Attempts;
        }
        if (player != null)
        {
            state += " player connected " + player.IsConnected + " sealed " + player.IsEncrypted + " statuses " + string.Join(",", player.Statuses);
        }
        return state + " log: " + string.Join(" | ", Log.Of("Warning"));
    }
}
