#pragma warning disable RS0030 // a console program: it reports on the console and paces by sleeping
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net;
using Karnholt.LocalServer.Tests.Support;
using Realtime;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// The long form of the renewing attack: from 127.0.0.2 and 127.0.0.3, as many UDP connections that never log in as
/// the server has places, and from 127.0.0.4 as many WebSocket upgrades that never open, each made again as the server
/// ends it; or, with a count of addresses, both kinds from each of that many from 127.0.0.2 on. Against the server with
/// its default limits on a thread of its own; a UDP and a WebSocket player from 127.0.0.1 log in every 3 s. Reports
/// each player's logins, the longest, whether the server's loop lived, and what the attackers got.
/// </summary>
internal static class AddressAttack
{
    private const long LoginBoundMilliseconds = 2000;
    private const long PlayerPeriodMilliseconds = 3000;

    public static int Run(int seconds, int addresses)
    {
        var options = new ServerOptions();
        using KarnholtServer server = KarnholtServer.Start(options);
        var attackers = new List<ISilentConnections>();
        if (addresses == 0)
        {
            attackers.Add(new SilentUdpConnections(IPAddress.Parse("127.0.0.2"), server.GamePort, options.MaxPeers, int.MaxValue));
            attackers.Add(new SilentUdpConnections(IPAddress.Parse("127.0.0.3"), server.GamePort, options.MaxPeers, int.MaxValue));
            attackers.Add(new SilentWebSocketUpgrades(IPAddress.Parse("127.0.0.4"), server.GameWebSocketPort, options.MaxPeers, int.MaxValue));
        }
        for (int i = 0; i < addresses; i++)
        {
            // Each address tries for a few more than its caps let it hold, so that refusals and closes keep coming.
            var from = IPAddress.Parse("127.0.0." + (2 + i).ToString(CultureInfo.InvariantCulture));
            attackers.Add(new SilentUdpConnections(from, server.GamePort, options.UnauthenticatedPerAddress + 4, int.MaxValue));
            attackers.Add(new SilentWebSocketUpgrades(from, server.GameWebSocketPort, options.WebSocketsPerAddress + 4, int.MaxValue));
        }
        var times = new Dictionary<string, List<long>> { ["udp"] = [], ["ws"] = [] };
        var failed = new Dictionary<string, int> { ["udp"] = 0, ["ws"] = 0 };
        Exception? serverFault;
        using (var serving = new ServerThread(server))
        {
            var clock = new StopwatchClock();
            int round = 0;
            while (clock.ElapsedMilliseconds < seconds * 1000L)
            {
                long roundStart = clock.ElapsedMilliseconds;
                foreach (string transport in new[] { "udp", "ws" })
                {
                    using GameClient player = transport == "udp" ? new GameClient(server.GamePort) : GameClient.OverWebSocket(server.GameWebSocketPort);
                    long startedAt = clock.ElapsedMilliseconds;
                    if (LogsIn(player, "attack-" + round.ToString(CultureInfo.InvariantCulture), attackers, clock, startedAt + LoginBoundMilliseconds))
                    {
                        times[transport].Add(clock.ElapsedMilliseconds - startedAt);
                    }
                    else
                    {
                        failed[transport]++;
                    }
                    player.Disconnect();
                }
                round++;
                while (clock.ElapsedMilliseconds < roundStart + PlayerPeriodMilliseconds)
                {
                    Service(attackers, null);
                    System.Threading.Thread.Sleep(1);
                }
            }
            serverFault = serving.Fault;
        }

        foreach (string transport in new[] { "udp", "ws" })
        {
            List<long> logins = times[transport];
            Console.WriteLine(transport + " player: " + logins.Count.ToString(CultureInfo.InvariantCulture) + " of " + (logins.Count + failed[transport]).ToString(CultureInfo.InvariantCulture)
                + " logins within " + LoginBoundMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms, longest "
                + (logins.Count == 0 ? "-" : logins.Max().ToString(CultureInfo.InvariantCulture) + " ms"));
        }
        Console.WriteLine((attackers.Count == 3 ? "3 attackers" : addresses.ToString(CultureInfo.InvariantCulture) + " addresses") + ": "
            + attackers.Sum(static a => (long)a.Attempts).ToString(CultureInfo.InvariantCulture) + " connections made, "
            + attackers.Sum(static a => a.Open).ToString(CultureInfo.InvariantCulture) + " open at the end; the server's loop "
            + (serverFault == null ? "lived" : "ended: " + serverFault));
        foreach (ISilentConnections attacker in attackers)
        {
            attacker.Dispose();
        }
        return failed["udp"] + failed["ws"] == 0 && serverFault == null ? 0 : 1;
    }

    private static bool LogsIn(GameClient player, string device, List<ISilentConnections> attackers, StopwatchClock clock, long deadline)
    {
        bool sealing = false;
        byte? login = null;
        player.StartConnect();
        while (clock.ElapsedMilliseconds < deadline)
        {
            Service(attackers, player);
            if (player.IsConnected && !sealing)
            {
                sealing = true;
                player.StartEncryption();
            }
            if (player.IsEncrypted)
            {
                login ??= player.Send(RequestOperationCode.Authenticate, Requests.Login(device), encrypt: true);
                if (player.Responses.TryGetValue(login.Value, out OperationResponse? answer))
                {
                    return answer.ReturnCode == 0;
                }
            }
            System.Threading.Thread.Sleep(1);
        }
        return false;
    }

    private static void Service(List<ISilentConnections> attackers, GameClient? player)
    {
        foreach (ISilentConnections attacker in attackers)
        {
            attacker.Service();
        }
        player?.Service();
    }
}
