using System;
using System.Collections.Generic;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>What one connection or one address may ask of the server, each limit at its edge and one past it.</summary>
public sealed class LimitTests : ServerTest
{
    /// <summary>
    /// Each limit at a small setting, the logins that reach it ("connection:device", '!' the one refused; every other
    /// is let in) and what the refusal says. The clock does not move, so no rate fills up again meanwhile.
    /// </summary>
    public static TheoryData<string, string, string> Logins => new()
    {
        { "logins per connection 2", "0:a 0:a 0:a!", "this connection has asked for its most logins (2)" },
        { "heroes per connection 2", "0:a 0:b 0:c! 0:a", "this connection has made its most new heroes (2)" },
        { "logins per address 2", "0:a 1:b 2:c!", "more logins from this address than the server takes now" },
        { "heroes per address 2", "0:a 1:b 2:c! 2:a", "more new heroes from this address than the server makes now" },
        { "heroes in all 2", "0:a 1:b 2:c! 2:a", "the server holds its most heroes (2); only known devices log in" },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void ALoginPastALimitIsRefusedSayingWhichAndChangesNothing(string limit, string logins, string refusal)
    {
        var small = new RateLimit(1, 2);
        switch (limit)
        {
            case "logins per connection 2":
                Options.LoginsPerConnection = 2;
                break;
            case "heroes per connection 2":
                Options.HeroesPerConnection = 2;
                break;
            case "logins per address 2":
                Options.LoginsPerAddress = small;
                break;
            case "heroes per address 2":
                Options.HeroesPerAddress = small;
                break;
            case "heroes in all 2":
                Options.MaxHeroes = 2;
                break;
        }
        Restart();
        var connections = new Dictionary<char, GameClient>();

        foreach (string login in logins.Split(' '))
        {
            if (!connections.TryGetValue(login[0], out GameClient? client))
            {
                connections[login[0]] = client = Connect();
            }
            int heroes = Server.Store.HeroCount;
            OperationResponse answer = Login(client, "device-" + login[2]);
            if (login.EndsWith('!'))
            {
                Assert.Equal(DefaultNetworkCode.FailReason.ServerLogicError, FailReason(answer));
                Assert.Contains(refusal, Assert.IsType<string>(answer.Parameters[DefaultNetworkCode.ResponseParam.Message]), StringComparison.Ordinal);
                Assert.Equal(heroes, Server.Store.HeroCount);
            }
            else
            {
                Assert.True(answer.ReturnCode == 0, login + " was refused: " + answer.Parameters.GetValueOrDefault(DefaultNetworkCode.ResponseParam.Message));
            }
        }
        Assert.Contains(Log.Of("Warning"), line => line.Contains("refused a login: " + refusal, StringComparison.Ordinal));
    }

    [Fact]
    public void AGreedyConnectionIsRefusedPastItsCapInFlightAndNormalPlayersKeepTheirShare()
    {
        const int Players = 6;
        const int Operations = 30;
        const int GreedyInFlight = 64;
        // The cap in flight alone: on a clock that stands still the request rate would cut the greedy one off first.
        Options.LobbyRequestsPerConnection = null;
        Restart();
        GameClient greedy = LoggedIn("greedy").Client;
        greedy.AllResponses.Clear();
        var players = new List<GameClient>();
        for (int i = 0; i < Players; i++)
        {
            players.Add(LoggedIn("player-" + i).Client);
        }

        // Each player runs its operations one after another and counts the server's passes each answer took; the
        // greedy one keeps 64 requests in flight, over the server's cap.
        var waiting = new Dictionary<GameClient, (byte Id, int SentAtPass)>();
        var done = new Dictionary<GameClient, int>();
        int passes = 0;
        int mostPasses = 0;
        int greedySent = 0;
        Action service = () =>
        {
            while (greedySent - greedy.AllResponses.Count < GreedyInFlight)
            {
                greedy.Send(RequestOperationCode.TakeWeapon, Requests.Take(1, 1));
                greedySent++;
            }
            foreach (GameClient player in players)
            {
                if (waiting.TryGetValue(player, out (byte Id, int SentAtPass) sent))
                {
                    if (!player.Responses.Remove(sent.Id, out OperationResponse? answer))
                    {
                        continue;
                    }
                    Assert.Equal(0, answer.ReturnCode);
                    mostPasses = Math.Max(mostPasses, passes - sent.SentAtPass);
                    done[player] = done.GetValueOrDefault(player) + 1;
                    waiting.Remove(player);
                }
                if (done.GetValueOrDefault(player) < Operations)
                {
                    waiting[player] = (player.Send(RequestOperationCode.TakeWeapon, Requests.Take(1, 1)), passes);
                }
            }
            Service();
            passes++;
        };
        Assert.True(Pump.Until(() => waiting.Count == 0 && done.Count == Players, service), "the players did not finish");

        Assert.InRange(mostPasses, 1, 3);
        Assert.True(Pump.Until(() => greedy.AllResponses.Count == greedySent, Service), "the greedy connection lost answers");
        Assert.True(greedy.IsConnected);
        List<OperationResponse> refused = greedy.AllResponses.FindAll(static r => r.ReturnCode != 0);
        Assert.NotEmpty(refused);
        Assert.All(refused, static r => Assert.Contains("too many requests at once: at most 16", (string)r.Parameters[DefaultNetworkCode.ResponseParam.Message]!, StringComparison.Ordinal));
    }

    [Fact]
    public void ConnectionsThatDoNotLogInByTheDeadlineAreClosedAndTheirPlacesTaken()
    {
        Options.MaxPeers = 2;
        // Both places may wait for a login: the deadline, not the share, closes the idle one.
        Options.UnauthenticatedShare = 100;
        Options.LoginDeadlineInMs = 3000;
        Restart();
        GameClient idle = Connect();
        (GameClient player, _) = LoggedIn("device-a");

        Clock.ElapsedMilliseconds = 2999;
        var late = new GameClient(Server.GamePort);
        late.StartConnect();
        Assert.True(Pump.Until(() => late.Statuses.Count > 0, () => { late.Service(); Service(); }));
        Assert.Equal([StatusCode.DisconnectByServerUserLimit], late.Statuses);
        late.Dispose();

        Clock.ElapsedMilliseconds = 3000;
        Assert.True(Until(() => idle.Statuses.Contains(StatusCode.DisconnectByServerLogic)));
        Assert.True(player.IsConnected);
        Assert.Contains(Log.Of("Warning"), line => line.Contains("closed 1 connection(s) that did not log in within 3000 ms", StringComparison.Ordinal));
        LoggedIn("device-b");
        Assert.Equal(0, Request(player, RequestOperationCode.TakeWeapon, Requests.Take(1, 1)).ReturnCode);
    }

    [Fact]
    public void PeersNotLoggedInHoldTheirShareAndOneMoreClosesTheOldestOfThem()
    {
        Options.MaxPeers = 8;
        Options.UnauthenticatedShare = 25;
        Restart();
        GameClient first = ConnectInClear(new GameClient(Server.GamePort));
        GameClient second = ConnectInClear(new GameClient(Server.GamePort));
        Pump.For(50, Service);
        Assert.True(first.IsConnected && second.IsConnected, "closed at the share of two");

        // A third is one past it: the oldest goes, and the newcomer logs in.
        (GameClient player, _) = LoggedIn("device-a");
        Assert.True(Until(() => first.Statuses.Contains(StatusCode.DisconnectByServerUserLimit)));
        Assert.True(second.IsConnected);

        // A connection that logged in holds none of the share: one more waits beside the second.
        GameClient fourth = ConnectInClear(new GameClient(Server.GamePort));
        Pump.For(50, Service);
        Assert.True(second.IsConnected && fourth.IsConnected && player.IsConnected);
        Assert.Equal(2, Server.Lobby.Admission.Waiting);
    }

    [Fact]
    public void ALoginAsAnotherDeviceReleasesTheLastHeroUnlessAnotherConnectionPlaysIt()
    {
        (GameClient first, _) = LoggedIn("device-a");
        (GameClient second, _) = LoggedIn("device-b");
        Assert.Equal(2, Server.HeroesInMemory);

        // Another connection plays device-a too: it stays.
        (GameClient third, _) = LoggedIn("device-a");
        Assert.Equal(0, Login(third, "device-b").ReturnCode);
        Assert.Equal(2, Server.HeroesInMemory);

        // The last connection on device-a moves to device-b: device-a goes.
        Assert.Equal(0, Login(first, "device-b").ReturnCode);
        Assert.Equal(1, Server.HeroesInMemory);
        second.Disconnect();
        Assert.True(Until(() => Server.PeerCount == 2));
        Assert.Equal(1, Server.HeroesInMemory);
    }
}
