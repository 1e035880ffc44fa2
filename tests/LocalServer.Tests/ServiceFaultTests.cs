using System;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// A stage of the lobby's service outside the rooms that throws costs only its own work: the service goes on with the
/// others, pass after pass, and the log gets one line a pass at most and one a second.
/// </summary>
public sealed class ServiceFaultTests : ServerTest
{
    private const string Fault = "the test's fault";

    public ServiceFaultTests()
    {
        ExpectLoggedError("stage failed and the service went on");
    }

    [Theory]
    [InlineData("Rooms")]
    [InlineData("Peers")]
    [InlineData("Kicks")]
    [InlineData("Admission")]
    [InlineData("LobbyUpdate")]
    public void AStageThatThrowsEveryPassStopsOnlyItsOwnWork(string stage)
    {
        var broken = Enum.Parse<LobbyServer.ServiceStage>(stage);
        Options.LoginDeadlineInMs = 1000;
        Restart();
        GameClient idle = Connect();
        (GameClient kicked, int kickedId) = LoggedIn("device-a");
        (GameClient fighter, _) = LoggedIn("device-b");
        Assert.Equal(0, Request(fighter, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true).ReturnCode);
        FightRoom room = Assert.Single(Server.Lobby.Rooms);
        Assert.Equal(0, Request(fighter, RequestOperationCode.StartFight, FightTests.Start()).ReturnCode);
        Server.Lobby.BeforeServiceStage = s =>
        {
            if (s == broken)
            {
                throw new InvalidOperationException(Fault);
            }
        };

        long sent = room.Replicator.UpdatesSent;
        Server.Control.Kick(kickedId);
        byte take = fighter.Send(RequestOperationCode.TakeWeapon, Requests.Take(1, 1));
        // Four seconds: past the login deadline and the first lobby update.
        for (int i = 0; i < 4 * RoomSettings.TicksPerSecond; i++)
        {
            Clock.ElapsedMilliseconds += RoomSettings.TickMilliseconds;
            Pump.For(3, Service);
        }

        bool peers = broken != LobbyServer.ServiceStage.Peers;
        Assert.Equal(broken != LobbyServer.ServiceStage.Rooms, room.Replicator.UpdatesSent > sent);
        Assert.Equal(peers, fighter.Responses.ContainsKey(take));
        Assert.Equal(peers && broken != LobbyServer.ServiceStage.LobbyUpdate, fighter.Events.Any(static e => e.Code == EventOperationCode.LobbyUpdate));
        Assert.Equal(broken != LobbyServer.ServiceStage.Kicks, !kicked.IsConnected);
        Assert.Equal(broken != LobbyServer.ServiceStage.Admission, !idle.IsConnected);
        string[] lines = [.. Log.Of("Error")];
        Assert.StartsWith(FaultOf(stage), lines[0], StringComparison.Ordinal);
        // One line a second at most, the first at once.
        Assert.InRange(lines.Length, 4, 5);
    }

    [Theory]
    [InlineData(999, 1)]
    [InlineData(1000, 2)]
    public void FaultsWithinASecondOfTheLastLineAreCountedAndToldWithTheNextOne(long after, int lines)
    {
        Server.Lobby.BeforeServiceStage = static s =>
        {
            if (s is LobbyServer.ServiceStage.Kicks or LobbyServer.ServiceStage.LobbyUpdate)
            {
                throw new InvalidOperationException(Fault);
            }
        };
        Server.Service();
        Assert.Equal(FaultOf("Kicks") + " (and 1 more fault of the service not told apart)", Assert.Single(Log.Of("Error")));

        Clock.ElapsedMilliseconds = after;
        Server.Service();
        Assert.Equal(lines, Log.Of("Error").Count);

        // Nothing held is lost: what the second pass did not tell comes once its second is over, and then nothing more.
        Server.Lobby.BeforeServiceStage = null;
        Clock.ElapsedMilliseconds = after + ServiceFaults.LinePeriod;
        Server.Service();
        Clock.ElapsedMilliseconds += ServiceFaults.LinePeriod;
        Server.Service();
        Assert.Equal(
            lines == 1 ? "LocalServer: 2 more faults of the service not told apart, the last: " + FaultOf("LobbyUpdate")[13..]
                : FaultOf("Kicks") + " (and 1 more fault of the service not told apart)",
            Log.Of("Error")[1]);
        Assert.Equal(2, Log.Of("Error").Count);
    }

    /// <summary>
    /// Quiet passes are no faults: after one a fault is told at once, and quiet passes within the second after a line
    /// add nothing to tell.
    /// </summary>
    [Fact]
    public void QuietPassesAreNeitherCountedNorHoldBackTheNextLine()
    {
        bool broken = false;
        Server.Lobby.BeforeServiceStage = s =>
        {
            if (broken && s is LobbyServer.ServiceStage.Kicks)
            {
                throw new InvalidOperationException(Fault);
            }
        };
        Server.Service();
        Clock.ElapsedMilliseconds = 1;
        broken = true;
        Server.Service();
        Assert.Equal(FaultOf("Kicks"), Assert.Single(Log.Of("Error")));

        broken = false;
        Clock.ElapsedMilliseconds = 500;
        Server.Service();
        Clock.ElapsedMilliseconds = 1 + ServiceFaults.LinePeriod;
        Server.Service();
        Assert.Single(Log.Of("Error"));
    }

    private static string FaultOf(string stage) => "LocalServer: the service's " + stage + " stage failed and the service went on: InvalidOperationException: " + Fault;
}
