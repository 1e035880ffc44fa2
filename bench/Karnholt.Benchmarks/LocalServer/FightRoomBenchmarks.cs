using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Karnholt.LocalServer;
using Realtime;

namespace Karnholt.Benchmarks.LocalServer;

/// <summary>
/// One step of a fight room of sixteen (a client and fifteen bots, all deployed and fighting): the simulation, the
/// bots' inputs and the client's update written in the wire format. Its link takes the bytes and keeps none.
/// </summary>
[MemoryDiagnoser]
public class FightRoomBenchmarks
{
    private FightRoom _room = null!;
    private FightActor _client = null!;
    private long _timestamp;

    [GlobalSetup]
    public void Setup()
    {
        ServerTables tables = ServerTables.Load(new ServerOptions().ConfigFolder);
        var settings = new RoomSettings { RoundSeconds = 1_000_000 };
        MapConfig map = tables.Maps[settings.MapId];
        _room = new FightRoom(1, true, settings, new FightArena(map, tables.Layouts[map.SceneName]), tables, new NoStore(), new FightFaults(), 7);
        _client = new FightActor(1, "Client", new CountingLink());
        FightRoom.Equip(_client, tables.Characters[1], tables.Weapons[1], 1, 500);
        _room.Join(_client);
        _room.FillWithBots();
        // Far enough in that every bot is out on the map and the pickups lie about.
        for (int i = 0; i < 400; i++)
        {
            Step();
        }
    }

    [Benchmark]
    public long Step()
    {
        // The client deploys again as soon as it may, as its countdown would have it.
        if (_client.Fighter.Character == null)
        {
            _room.RequestStart(_client);
        }
        _room.Tick(_timestamp += RoomSettings.TickMilliseconds);
        return _room.UpdateBytes;
    }

    private sealed class NoStore : IFightHost
    {
        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results)
        {
        }
    }

    private sealed class CountingLink : IFightLink
    {
        public int MaxUpdateBody => 1018;

        public bool SendUpdate(ReadOnlySpan<byte> body) => true;

        private long _sent;

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => new(0, ++_sent);

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
        {
        }

        // The client acknowledges at once.
        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => DeliveryState.Delivered;
    }
}
