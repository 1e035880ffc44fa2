using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The fight rooms step on the server's clock, one step each tick; a late service catches up four steps at most and then skips the rest.</summary>
public sealed class RoomClockTests : ServerTest
{
    /// <summary>
    /// The clock stands at 0 while the player joins; the first step is due at 50 ms. One service <paramref name="late"/>
    /// ms on takes <paramref name="steps"/> steps, and one service <paramref name="after"/> ms later <paramref name="more"/>.
    /// </summary>
    [Theory]
    [InlineData(49, 0, 1, 1)]
    [InlineData(50, 1, 49, 0)]
    [InlineData(50, 1, 50, 1)]
    [InlineData(199, 3, 1, 1)]
    [InlineData(200, 4, 49, 0)]
    [InlineData(250, 4, 49, 0)]
    [InlineData(250, 4, 50, 1)]
    [InlineData(1000, 4, 49, 0)]
    [InlineData(1000, 4, 50, 1)]
    public void ALateServiceCatchesUpFourStepsAtMostAndTheNextStepIsATickAfterIt(int late, int steps, int after, int more)
    {
        (GameClient client, _) = LoggedIn("device-a");
        Assert.Equal(0, Request(client, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true).ReturnCode);
        FightRoom room = Assert.Single(Server.Lobby.Rooms);
        long ticks = room.Simulation.TickCount;
        Server.Lobby.StepTimes = [];

        Clock.ElapsedMilliseconds += late;
        Server.Service();
        Assert.Equal(steps, room.Simulation.TickCount - ticks);

        Clock.ElapsedMilliseconds += after;
        Server.Service();
        Assert.Equal(steps + more, room.Simulation.TickCount - ticks);
        // The load run's figures: one for each step a room took.
        Assert.Equal(steps + more, Server.Lobby.StepTimes.Count);
    }

    /// <summary>A room its last client left stays until its next step, which closes it; the next join makes a new one.</summary>
    [Fact]
    public void ARoomItsLastClientLeftIsClosedAtItsNextStep()
    {
        (GameClient client, _) = LoggedIn("device-a");
        Assert.Equal(0, Request(client, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true).ReturnCode);
        FightRoom room = Assert.Single(Server.Lobby.Rooms);
        Assert.Equal(0, Request(client, RequestOperationCode.LeaveFight, [], encrypt: true).ReturnCode);
        long ticks = room.Simulation.TickCount;

        Clock.ElapsedMilliseconds += RoomSettings.TickMilliseconds - 1;
        Server.Service();
        Assert.Same(room, Assert.Single(Server.Lobby.Rooms));

        Clock.ElapsedMilliseconds += 1;
        Server.Service();
        Assert.Empty(Server.Lobby.Rooms);
        Assert.Equal(ticks, room.Simulation.TickCount);

        Assert.Equal(0, Request(client, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true).ReturnCode);
        Assert.NotSame(room, Assert.Single(Server.Lobby.Rooms));
    }
}
