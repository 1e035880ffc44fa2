using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Realtime.Wire;
using Xunit;
using static Karnholt.FightUpdateNetworkCode.EventParam;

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
            if (human.Fighter.Character == null && !human.Fighter.StartRequested && room.RequestStart(human) == null)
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
            if (client.World.TryGetValue(c.Id, out (Vector2 Position, long Update) seen))
            {
                Assert.True(Vector2.Distance(seen.Position, c.Position) <= FightRoom.Radius(c), $"{c.Id} dead {c.Dead} spawn {c.SpawnTick} now {room.TickCount} filled {room.UpdatesFilled} known {room.Replicator.ViewOf(human)!.Knows(c)} seen {seen.Update} updates {client.UpdatesReceived}");
            }
        }
        Assert.All(client.World.Keys, id => Assert.NotNull(room.CharacterOf(id)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(16)]
    [InlineData(32)]
    public void EveryClientOfARoomGetsAnUpdateEveryStepWithinOneDatagramAndHearsOfEveryCharacterItKnowsInTime(int size)
    {
        var settings = new RoomSettings { Size = size, ClientsPerRoom = size, RoundSeconds = 5, FillWithBots = false };
        MapConfig map = Tables.Maps[settings.MapId];
        var room = new FightRoom(1, true, settings, new FightArena(map, Tables.Layouts[map.SceneName]), Tables, new NoStore(), new FightFaults(), 9);
        var clients = new FightActor[size];
        var links = new CountingLink[size];
        for (int i = 0; i < size; i++)
        {
            links[i] = new CountingLink();
            clients[i] = new FightActor(UserId + i, "Player " + i, links[i]);
            FightRoom.Equip(clients[i], Tables.Characters[1], Tables.Weapons[1], 1, 500);
            room.Join(clients[i]);
        }
        Random random = Seeded.Random(size);
        int steps = 7 * RoomSettings.TicksPerSecond;
        for (int step = 1; step <= steps; step++)
        {
            foreach (FightActor client in clients)
            {
                room.RequestStart(client);
                // Swings and throws in the map's middle, where the fight is densest.
                var input = new FightInput
                {
                    MoveX = (float)((random.NextDouble() * 2) - 1),
                    MoveY = (float)((random.NextDouble() * 2) - 1),
                    Attack = (byte)random.Next(3),
                    Flags = (byte)(random.Next(4) == 0 ? FightInput.AbilityFlags : 0),
                };
                FightRoom.Apply(client, input);
                if (client.Fighter.Character is { } c && step % 20 == 1)
                {
                    c.Position = room.Arena.Size / 2f + new Vector2(random.Next(-400, 400), random.Next(-400, 400));
                }
            }
            foreach (CountingLink link in links)
            {
                link.AcknowledgedThrough = link.Sent;
            }
            room.Tick(step * RoomSettings.TickMilliseconds);
            for (int i = 0; i < size; i++)
            {
                FightClientView view = room.Replicator.ViewOf(clients[i])!;
                foreach (FightCharacter c in room.Characters)
                {
                    // Known since before the last few updates: the client's world still holds it.
                    if (view.Knows(c) && links[i].KnownSince.TryGetValue(c.Id, out int since) && links[i].Updates - since >= GameObjectFactory.MaxUpdateDelta)
                    {
                        Assert.True(links[i].Updates - (links[i].LastSeen.TryGetValue(c.Id, out int seen) ? seen : 0) < GameObjectFactory.MaxUpdateDelta, $"client {i} heard nothing of character {c.Id} in {GameObjectFactory.MaxUpdateDelta} updates");
                    }
                    if (view.Knows(c))
                    {
                        links[i].KnownSince.TryAdd(c.Id, links[i].Updates);
                    }
                }
            }
        }

        Assert.Equal(1, room.RoundsEnded);
        Assert.Equal(0, room.UpdatesNotSent);
        Assert.InRange(room.LargestUpdate, 1, links[0].MaxUpdateBody);
        // Each client from the step of its first deploy on: 20 a second.
        Assert.All(links, link => Assert.Equal(steps, link.Updates));
    }

    /// <summary>A link that keeps no bytes, only which characters each update carried; the test acknowledges for the client.</summary>
    private sealed class CountingLink : IFightLink
    {
        public int MaxUpdateBody => 1018;

        public long Sent { get; private set; }

        public long AcknowledgedThrough { get; set; }

        public int Updates { get; private set; }

        public Dictionary<short, int> LastSeen { get; } = [];

        public Dictionary<short, int> KnownSince { get; } = [];

        public bool SendUpdate(ReadOnlySpan<byte> body)
        {
            Updates++;
            EventData update = WireCodec.ReadEvent(body);
            foreach (Dictionary<byte, object?> sector in ((object?[])update.Parameters[SectorsInfo]!).Cast<Dictionary<byte, object?>>())
            {
                if (sector.TryGetValue(SectorParam.Characters, out object? records))
                {
                    foreach (object?[] record in ((object?[])records!).Cast<object?[]>())
                    {
                        LastSeen[(short)record[SectorParam.CharacterParam.Id]!] = Updates;
                    }
                }
            }
            return body.Length <= MaxUpdateBody;
        }

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => new(0, ++Sent);

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
        {
        }

        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) =>
            receipt.Sequence <= AcknowledgedThrough ? DeliveryState.Delivered : DeliveryState.Pending;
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
        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results)
        {
        }
    }
}
