using System;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The simulation alone, with no link, writer or store: its event log is what a seeded run did.</summary>
public sealed class FightSimulationTests
{
    private static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    /// <summary>The log of <see cref="LogOf"/> for seed 42: a change to how a room plays changes it.</summary>
    private const string Seed42Log = "D5DB0FEF881832613CA217237E864235696F53B98F6EE342942B366A1FB85409";

    [Fact]
    public void ASeededRunOfBotsLogsTheSameEventsEveryTime()
    {
        (string log, int[] kinds) = LogOf(42);

        Assert.Equal(log, LogOf(42).Hash);
        Assert.NotEqual(log, LogOf(43).Hash);
        Assert.True(log == Seed42Log, "the log of seed 42 hashes to " + log);
        // Everything the log is for happened: deploys, hits, kills, pickups taken, removals and the round's end.
        Assert.All(kinds, count => Assert.True(count > 0));
    }

    /// <summary>The hash of the events of 300 steps of a room of sixteen bots with ten-second rounds, and how many of each kind came.</summary>
    private static (string Hash, int[] Kinds) LogOf(int seed)
    {
        var settings = new RoomSettings { RoundSeconds = 10 };
        MapConfig map = Tables.Maps[settings.MapId];
        var simulation = new FightSimulation(settings, new FightArena(map, Tables.Layouts[map.SceneName]), Tables, seed);
        simulation.FillWithBots();
        byte[] counted =
        [
            FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterSpawned,
            FightEvent.Hit,
            FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterWasKilled,
            FightEvent.PickupTaken,
            FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterRemoved,
            FightEvent.RoundEnded,
        ];
        int[] kinds = new int[counted.Length];
        var log = new StringBuilder();
        for (int i = 0; i < 300; i++)
        {
            simulation.Step();
            foreach (FightEvent e in simulation.Events)
            {
                log.Append(CultureInfo.InvariantCulture, $"{e.Tick} {e.Type} {e.Actor.ActorId} {e.CharacterId} {e.OwnerId} {e.Amount} {e.TimeToSpawn}\n");
                int kind = Array.IndexOf(counted, e.Type);
                if (kind >= 0)
                {
                    kinds[kind]++;
                }
            }
            simulation.EndStep();
        }
        return (Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(log.ToString()))), kinds);
    }
}
