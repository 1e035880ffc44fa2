/*
 * Drives a running server through client connections and checks the lobby's answers to join,
 * start, leave and input requests. Joined logs a device in and puts it in a fight, and Started
 * goes on to start its character and find its actor on the server, so a test begins at the state
 * it needs. Tests that change Options do so before their first client logs in. Inputs are sent
 * without waiting for a response, so their effect is polled for in the lobby's counters and the
 * actor's state.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The lobby's side of a fight: who may join and start, and how a client's character inputs are metered.</summary>
public sealed class FightRequestTests : ServerTest
{
    [Fact]
    public void AHeroInAFightCannotJoinFromAnotherConnectionUntilThatOneLeaves()
    {
        (GameClient fighting, _) = Joined("device-a");
        (GameClient other, _) = LoggedIn("device-a");

        // Both connections log in as device-a, so the refusal is about the player already
        // fighting, not about the connection that asks.
        Assert.Equal(JoinFightNetworkCode.FailReason.PlayerAlreadyInFight, FailReason(Request(other, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true)));
        // The refused join must leave nothing behind: still one room with one client in it.
        Assert.Equal(1, Assert.Single(Server.Lobby.Rooms).Simulation.Roster.Clients);

        Assert.Equal(0, Request(fighting, RequestOperationCode.LeaveFight, [], encrypt: true).ReturnCode);
        Assert.Equal(0, Request(other, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true).ReturnCode);
    }

    public static TheoryData<Dictionary<byte, object?>, byte> BadStarts() => new()
    {
        { new() { [StartFightNetworkCode.RequestParam.ActiveCharacterSlotId] = (byte)1 }, DefaultNetworkCode.FailReason.ServerLogicError },
        { new(), DefaultNetworkCode.FailReason.MissingParamError },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void ARefusedStartLeavesTheCharacterUndeployedForTheStartThatFollows(Dictionary<byte, object?> start, byte reason)
    {
        (GameClient client, _) = Joined("device-a");
        Assert.Equal(reason, FailReason(Request(client, RequestOperationCode.StartFight, start)));

        // A refusal that had already marked the character as starting would make this valid
        // request fail.
        Assert.Equal(0, Request(client, RequestOperationCode.StartFight, FightTests.Start()).ReturnCode);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void AJoinFindsNoPlaceWhenEveryRoomIsFull(int maxRooms, bool joins)
    {
        // With one client to a room, device-a fills the first. A limit of 1 then leaves device-b
        // no place, while a limit of 2 lets a second room open, so the rooms number maxRooms in
        // both rows.
        Options.Rooms.ClientsPerRoom = 1;
        Options.Rooms.MaxRooms = maxRooms;
        Joined("device-a");
        (GameClient client, _) = LoggedIn("device-b");

        OperationResponse join = Request(client, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true);

        Assert.Equal(joins, join.ReturnCode == 0);
        Assert.Equal(joins, join.Parameters.ContainsKey(JoinFightNetworkCode.ResponseParam.MapId));
        Assert.Equal(maxRooms, Server.Lobby.Rooms.Count);
    }

    [Fact]
    public void AKickOfTheNextJoinKicksThatJoinOnly()
    {
        (GameClient kicked, _) = LoggedIn("device-a");
        // The join is still answered with success; the disconnect follows it.
        Server.Control.Fights.KickNextJoin = true;
        Assert.Equal(0, Request(kicked, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true).ReturnCode);
        Assert.True(Until(() => !kicked.IsConnected), "the joining client was not kicked");

        (GameClient next, _) = Joined("device-b");
        // Pumping on gives a wrong second kick time to arrive before the connection is checked.
        Pump.For(5, Service);
        Assert.True(next.IsConnected);
        Assert.DoesNotContain(next.Events, static e => e.Code == EventOperationCode.KickOut);
    }

    /// <summary>
    /// Ten inputs a second, four at most at once: the burst spent, the idle time earns a token each 100 ms, and the
    /// two inputs sent then are taken as far as the tokens go.
    /// </summary>
    [Theory]
    [InlineData(99, 2, null)]
    [InlineData(100, 1, 0.5f)]
    [InlineData(199, 1, 0.5f)]
    [InlineData(200, 0, 0.6f)]
    public void IdleTimeEarnsInputsAtTheRate(int idleMilliseconds, int dropped, float? last)
    {
        Options.Rooms.InputsPerClient = new RateLimit(10, 4);
        (GameClient client, FightActor actor) = Started("device-a");
        for (int i = 1; i <= 4; i++)
        {
            SendInput(client, 0.1f * i);
        }
        // The burst must be spent before the clock moves, or the idle time would be credited to a
        // bucket still holding tokens, where the cap of four could swallow it. The exact
        // comparison holds because multiplying a float by 4 does not round.
        Assert.True(Until(() => actor.Fighter.Input.MoveX == 0.4f));

        // At ten a second, 99 ms earn 0.99 of a token and both inputs are dropped; 100 and 199 ms
        // pay for the first only; 200 ms pay for both.
        Clock.ElapsedMilliseconds += idleMilliseconds;
        SendInput(client, 0.5f);
        SendInput(client, 0.6f);

        Assert.True(Until(() => Server.Lobby.DroppedInputs == dropped && (last == null || actor.Fighter.Input.MoveX == last)));
        Pump.For(5, Service);
        Assert.Equal(dropped, (int)Server.Lobby.DroppedInputs);
        // Neither taken, the input is what the room's steps in the idle time left of the ones before.
        float moveX = actor.Fighter.Input.MoveX;
        Assert.True(last == null ? moveX is not (0.5f or 0.6f) : moveX == last, "the input is " + moveX);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void OnlyAClientsFirstDroppedInputIsWarnedOf(int dropped)
    {
        Options.Rooms.InputsPerClient = new RateLimit(1, 1);
        (GameClient client, FightActor _) = Started("device-a");
        // Sends one input more than is to be dropped, as the single token takes the first: for 3,
        // four are sent and three dropped, with one warning between them.
        for (int i = 0; i <= dropped; i++)
        {
            SendInput(client, 0.5f);
        }

        Assert.True(Until(() => Server.Lobby.DroppedInputs == dropped));
        Assert.Single(Log.Of("Warning"), static line => line.Contains("dropped a character input", StringComparison.Ordinal));
    }

    private (GameClient Client, int UserId) Joined(string device)
    {
        (GameClient client, int userId) = LoggedIn(device);
        Assert.Equal(0, Request(client, RequestOperationCode.JoinFight, FightTests.Join(), encrypt: true).ReturnCode);
        return (client, userId);
    }

    private (GameClient Client, FightActor Actor) Started(string device)
    {
        (GameClient client, int userId) = Joined(device);
        Assert.Equal(0, Request(client, RequestOperationCode.StartFight, FightTests.Start()).ReturnCode);
        // The actor carries the user's id. Single fails the test if that user has no actor in the
        // rooms, or more than one.
        return (client, Server.Lobby.Rooms.SelectMany(r => r.Simulation.Actors).Single(a => a.ActorId == userId));
    }

    /// <summary>
    /// Writes MoveX alone, little-endian at its offset; the rest of the input stays zero, so it
    /// asks for nothing but movement along x.
    /// </summary>
    private static void SendInput(GameClient client, float moveX)
    {
        byte[] bytes = new byte[InputNetworkCode.InputLength];
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(InputNetworkCode.MoveXOffset), moveX);
        client.Send(RequestOperationCode.FightInput, new() { [InputNetworkCode.RequestParam.Input] = bytes });
    }
}
