/*
 * Fills five rooms with two clients each, plans two room failures, then moves the server's clock
 * one tick at a time. After each tick it pumps clients and server until the clients of the healthy
 * rooms have that tick's update. The run object records when the failed rooms' clients were
 * kicked, logged in and fought again, and these times are checked at the end.
 */
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// Rooms of real clients on loopback, a seeded two of them failing: the server steps on, the other rooms' clients get
/// their 20 updates a second of the server's clock, and the failed rooms' are back in the lobby and fighting within 2 s.
/// </summary>
public sealed class FaultyRoomLoadTests(ITestOutputHelper output) : ServerTest
{
    private const int Rooms = 5;
    private const int ClientsPerRoom = 2;
    private const int Seconds = 3;
    private const long BackWithinMs = 2000;

    [Fact]
    public void RoomsThatFailCostOnlyTheirOwnClientsWhoAreBackInTheLobbyWithinTwoSecondsAndFightAgain()
    {
        ExpectLoggedError("closed after an unexpected fault");
        Options.Rooms.ClientsPerRoom = ClientsPerRoom;
        Options.Rooms.MaxRooms = Rooms;
        // The longest round allowed outlasts the three seconds stepped here, so no healthy room
        // stores a result.
        Options.Rooms.RoundSeconds = RoomSettings.MaxRoundSeconds;
        using var run = new FaultyRoomsRun(Server, Rooms * ClientsPerRoom, () => Clock.ElapsedMilliseconds);
        Assert.True(run.Join(Server.Service, maxIterations: 20_000), "not every client fights");
        Assert.Equal(Rooms, Server.Lobby.Rooms.Count);
        // Both failures fall within the first second, which leaves the two seconds that a kicked
        // client has to return. The fixed seed repeats the same plan on each run.
        run.PlanFaults(count: 2, withinSteps: RoomSettings.TicksPerSecond, seed: 5);
        FaultyRoomsRun.Fighter[] others = [.. run.Fighters.Where(static f => f.Fault == null)];
        long[] before = [.. others.Select(static f => f.Updates)];

        for (int step = 1; step <= Seconds * RoomSettings.TicksPerSecond; step++)
        {
            Clock.ElapsedMilliseconds += RoomSettings.TickMilliseconds;
            int due = step;
            // The clock stands still while this waits, so slow delivery costs passes and not
            // server time. It accepts surplus updates; the exact comparison after the loop does
            // not.
            Assert.True(Pump.Until(() => others.Select((f, i) => f.Updates - before[i]).All(n => n >= due), Pass, 1000), "a client of a room that did not fail missed an update");
        }

        Assert.Equal(Enumerable.Repeat((long)(Seconds * RoomSettings.TicksPerSecond), others.Length), others.Select((f, i) => f.Updates - before[i]));
        Assert.All(run.Faults, static f => Assert.True(f.At >= 0, "room " + f.Room + " did not fail"));
        Assert.True(run.AllBack, "a client of a failed room does not fight again");
        foreach (FaultyRoomsRun.Fighter kicked in run.Fighters.Where(static f => f.Fault != null))
        {
            output.WriteLine($"room {kicked.Fault!.Room} failed in its {kicked.Fault.Stage} at step {kicked.Fault.Step}: its client {kicked.UserId} kicked after {kicked.KickedAt - kicked.Fault.At} ms, logged in again after {kicked.LoggedInAgainAt - kicked.Fault.At} ms, fighting after {kicked.FightingAgainAt - kicked.Fault.At} ms");
            Assert.InRange(kicked.LoggedInAgainAt - kicked.Fault.At, 0, BackWithinMs);
            Assert.InRange(kicked.FightingAgainAt - kicked.Fault.At, 0, BackWithinMs);
            // A failed room still leaves each of its clients one stored round, marked as left
            // early.
            Assert.True(Assert.Single(Server.Store.Rounds(kicked.UserId)).LeftEarly);
        }
        Assert.All(others, f => Assert.Empty(Server.Store.Rounds(f.UserId)));

        void Pass()
        {
            run.Pass(run.Fighters);
            Server.Service();
        }
    }
}
