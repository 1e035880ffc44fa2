using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Karnholt.LocalServer;
using Realtime;

namespace Karnholt.Benchmarks.LocalServer;

/// <summary>
/// One step of a fight room of <see cref="Size"/> players (<see cref="Clients"/> clients and bots in the other places,
/// all deployed and fighting): the simulation, the bots' inputs and each client's update written in the wire format.
/// Its links take the bytes and keep none, and acknowledge every roster message at once.
/// </summary>
[MemoryDiagnoser]
public class FightRoomBenchmarks
{
    private FightRoom _room = null!;
    private FightActor[] _clients = [];
    private long _timestamp;

    [Params(16, 32)]
    public int Size { get; set; }

    [Params(1, 16)]
    public int Clients { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ServerTables tables = ServerTables.Load(new ServerOptions().ConfigFolder);
        var settings = new RoomSettings { RoundSeconds = 1_000_000, Size = Size, ClientsPerRoom = Clients };
        MapConfig map = tables.Maps[settings.MapId];
        _room = new FightRoom(1, true, settings, new FightArena(map, tables.Layouts[map.SceneName]), tables, new NoStore(), new FightFaults(), 7);
        _clients = new FightActor[Clients];
        for (int i = 0; i < Clients; i++)
        {
            _clients[i] = new FightActor(1 + i, "Client", new CountingLink());
            _clients[i].Loadout.Equip(tables.Characters[1], tables.Weapons[1], 1, 500);
            _room.Join(_clients[i]);
        }
        _room.Simulation.Roster.FillWithBots();
        // Far enough in that every bot is out on the map and the pickups lie about.
        for (int i = 0; i < 400; i++)
        {
            Step();
        }
    }

    [Benchmark]
    public long Step()
    {
        // A client deploys again as soon as it may, as its countdown would have it.
        foreach (FightActor client in _clients)
        {
            if (client.Fighter.Character == null)
            {
                _room.Simulation.Roster.RequestStart(client);
            }
        }
        _room.Tick(_timestamp += RoomSettings.TickMilliseconds);
        return _room.Replicator.UpdateBytes;
    }

    [Benchmark]
    public long SimulationOnly()
    {
        foreach (FightActor client in _clients)
        {
            if (client.Fighter.Character == null)
            {
                _room.Simulation.Roster.RequestStart(client);
            }
        }
        _room.Simulation.Step();
        return _room.Simulation.TickCount;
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
