using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// What a client is told of its room over a connection that holds its reliable messages back or loses datagrams:
/// the client's own roster must be able to place every record it gets, and its world must be the server's.
/// </summary>
public sealed class FightReplicationTests
{
    private const int UserId = 1;

    private static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    public static TheoryData<int, int> Conditions() => new()
    {
        { 500, 0 },
        { 0, 20 },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void OverAConnectionThatDelaysOrLosesTheClientPlacesEveryRecordAndItsWorldIsTheServers(int reliableDelay, int lossPercent)
    {
        var client = new SimulatedFightClient(reliableDelay, lossPercent, seed: 3);
        var settings = new RoomSettings { RoundSeconds = 10 };
        MapConfig map = Tables.Maps[settings.MapId];
        var room = new FightRoom(1, true, settings, new FightArena(map, Tables.Layouts[map.SceneName]), Tables, new NoStore(), new FightFaults(), 5);
        var human = new FightActor(UserId, "Tester", client);
        FightRoom.Equip(human, Tables.Characters[1], Tables.Weapons[1], 1, 500);
        room.Join(human);
        room.FillWithBots();

        // Two rounds and a little: deaths, respawns, bodies removed, a round's end and the next round's deploys.
        int deploys = 0;
        for (int tick = 0; tick < 22 * RoomSettings.TicksPerSecond; tick++)
        {
            if (human.Character == null && !human.StartRequested && room.RequestStart(human) == null)
            {
                deploys++;
            }
            FightRoom.Apply(human, new FightInput { MoveX = 0.3f, Attack = InputNetworkCode.RequestParam.Attack.Right });
            Step(room, client);
        }
        Assert.Equal(2, room.RoundsEnded);
        Assert.True(deploys > 2, "the client did not die and deploy again");
        Assert.True(client.UpdatesReceived > 300, client.UpdatesReceived + " updates arrived");

        // Right after an update arrived the client's world is the room as that step left it.
        for (int i = 0; i < 100 && !Step(room, client); i++)
        {
        }
        Assert.Empty(client.Errors);
        foreach (FightCharacter c in room.Characters)
        {
            if (c.Removed)
            {
                continue;
            }
            // A character deployed in the last second may not have reached the client's roster yet.
            if (room.TickCount - c.SpawnTick >= RoomSettings.TicksPerSecond)
            {
                Assert.True(client.World.ContainsKey(c.Id), "the client's world lacks character " + c.Id);
            }
            if (client.World.TryGetValue(c.Id, out (System.Numerics.Vector2 Position, long Update) seen))
            {
                Assert.True(System.Numerics.Vector2.Distance(seen.Position, c.Position) <= FightRoom.Radius(c), $"{c.Id} dead {c.Dead} spawn {c.SpawnTick} now {room.TickCount} filled {room.UpdatesFilled} known {human.View!.Knows(c)} seen {seen.Update} updates {client.UpdatesReceived}");
            }
        }
        Assert.All(client.World.Keys, id => Assert.NotNull(room.CharacterOf(id)));
    }

    /// <summary>One step of the room, its time on the link, and what has arrived by then applied; whether an update arrived.</summary>
    private static bool Step(FightRoom room, SimulatedFightClient client)
    {
        client.Now += RoomSettings.TickMilliseconds;
        room.Tick(client.Now);
        return client.Receive();
    }

    private sealed class NoStore : IFightHost
    {
        public void StoreRoundResults(System.Collections.Generic.IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results)
        {
        }
    }
}
