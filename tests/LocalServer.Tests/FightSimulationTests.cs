using System;
using System.Collections.Generic;
using System.Globalization;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The simulation alone, with no link, writer or store: its event log is what a seeded run did.</summary>
public sealed class FightSimulationTests
{
    private static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    [Fact]
    public void ASeedRepeatsItsRunAndAnotherSeedPlaysAnother()
    {
        (List<string> log, int[] kinds) = LogOf(42);

        Assert.Equal(log, LogOf(42).Log);
        Assert.NotEqual(log, LogOf(43).Log);
        // Everything the log is for happened: deploys, hits, kills, pickups taken, removals and the round's end.
        Assert.All(kinds, count => Assert.True(count > 0));
    }

    /// <summary>The events of 300 steps of a room of sixteen bots with ten-second rounds, and how many of each kind came.</summary>
    private static (List<string> Log, int[] Kinds) LogOf(int seed)
    {
        var settings = new RoomSettings { RoundSeconds = 10 };
        MapConfig map = Tables.Maps[settings.MapId];
        var simulation = new FightSimulation(settings, new FightArena(map, Tables.Layouts[map.SceneName]), Tables, seed);
        simulation.Roster.FillWithBots();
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
        var log = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            FightStepResult step = simulation.Step();
            foreach (FightEvent e in step.Events)
            {
                log.Add(string.Create(CultureInfo.InvariantCulture, $"{e.Tick} {e.Type} {e.Actor.ActorId} {e.CharacterId} {e.OwnerId} {e.Amount} {e.TimeToSpawn}"));
                int kind = Array.IndexOf(counted, e.Type);
                if (kind >= 0)
                {
                    kinds[kind]++;
                }
            }
            simulation.EndStep();
        }
        return (log, kinds);
    }
}
