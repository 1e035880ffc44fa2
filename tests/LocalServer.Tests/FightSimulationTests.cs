/*
 * Steps a FightSimulation by hand and checks what each FightStepResult reports and what the
 * characters and projectiles then hold. Most tests get a room without bots from Simulation, join
 * actors to it through Client and the membership handed out, and ask the roster for a start; the
 * next step brings the character, so a test steps once before it touches Fighter.Character. LogOf
 * instead runs a room of bots and writes its events as text, which lets two runs be compared. The
 * tests share nothing but the loaded tables.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Xunit;
using EventType = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam.EventType;

namespace Karnholt.LocalServer.Tests;

/// <summary>The simulation alone, with no link, writer or store: its event log is what a seeded run did.</summary>
public sealed class FightSimulationTests
{
    /// <summary>
    /// Static, so the tables are read once for the class although xUnit makes a new instance for
    /// each test; Client takes its loadouts from them.
    /// </summary>
    private static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    [Fact]
    public void ASeedRepeatsItsRunAndAnotherSeedPlaysAnother()
    {
        (List<string> log, int[] kinds) = LogOf(42);

        // The second call builds a whole new room, so equal logs mean that the seed alone decided
        // the run, event for event and in the same order.
        Assert.Equal(log, LogOf(42).Log);
        Assert.NotEqual(log, LogOf(43).Log);
        // Everything the log is for happened: deploys, hits, kills, pickups taken, removals and the round's end.
        Assert.All(kinds, count => Assert.True(count > 0));
    }

    [Fact]
    public void AStepReportsWhatHappenedSinceTheStepBeforeItTheRosterBetweenStepsIncludedAndOnlyOnce()
    {
        FightSimulation simulation = TwoAskingToStart(out IFightMembership membership, out FightActor stays, out FightActor leaves);

        FightStepResult first = simulation.Step();
        Assert.Equal([stays, leaves], first.CharactersBorn.ToArray().Select(c => c.Owner));
        Assert.Equal(2, first.Events.ToArray().Count(e => e.Type == EventType.PlayerJoinedGame));
        // The id is noted before the leave, so that the checks on the next step do not lean on
        // what the fighter holds afterwards.
        short gone = leaves.Fighter.Character!.Id;
        membership.Leave(leaves);

        FightStepResult second = simulation.Step();
        Assert.Equal(2, second.Tick);
        Assert.Empty(second.CharactersBorn.ToArray());
        Assert.Equal([gone], second.CharactersGone.ToArray());
        // The leave fell between steps 1 and 2, so step 2 reports it, the character's removal
        // ahead of the player's leaving. The order is part of the check.
        Assert.Equal([EventType.CharacterRemoved, EventType.PlayerLeftGame], second.Events.ToArray().Select(e => e.Type));

        FightStepResult third = simulation.Step();
        Assert.Empty(third.CharactersGone.ToArray());
        Assert.Empty(third.Events.ToArray());
    }

    [Fact]
    public void TheStepAtTheRoundsTimeAndOnlyItSaysTheRoundEnded()
    {
        FightSimulation simulation = Simulation(roundSeconds: 1, bots: false, out IFightMembership membership);
        FightActor client = Client(membership, 1);
        Assert.Null(simulation.Roster.RequestStart(client));
        var ended = new List<(long Tick, int Results)>();

        // Two and a half rounds of one second: long enough to see two ends, and to catch one
        // coming at a wrong step after the second.
        for (int i = 0; i < 5 * RoomSettings.TicksPerSecond / 2; i++)
        {
            FightStepResult step = simulation.Step();
            Assert.Equal(step.RoundEnded ? 1 : 0, step.Events.ToArray().Count(e => e.Type == FightEvent.RoundEnded));
            // The standing lists the client at both ends, even at the second, where the round has
            // no result for it.
            Assert.Equal(step.RoundEnded ? 1 : 0, step.EndedStanding.Length);
            if (step.RoundEnded)
            {
                ended.Add((step.Tick, step.EndedRound.Count));
            }
            else
            {
                Assert.Empty(step.EndedRound);
            }
        }

        // The client deployed in the first round only: the second ends with no result of its.
        Assert.Equal([(RoomSettings.TicksPerSecond, 1), (2 * RoomSettings.TicksPerSecond, 0)], ended);
    }

    /// <summary>
    /// One step short of the period the character is still deploying, one step past it no longer.
    /// For a period of 60 steps that means 59 and 61; the count of exactly 60 is not tried, because
    /// the float countdown may not have reached its end there.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void TheDeploysProtectionLastsItsPeriodOfSteps(int stepsPastThePeriod, bool deploying)
    {
        FightSimulation simulation = Simulation(roundSeconds: 60, bots: false, out IFightMembership membership);
        FightActor client = Client(membership, 1);
        Assert.Null(simulation.Roster.RequestStart(client));

        // The deploy's step is the first of the period. Its seconds counted down in float steps leave a sliver past
        // the period's last step, which the step after ends.
        for (int i = 0; i < (GameConfig.DeployImmortalPeriod * RoomSettings.TicksPerSecond) + stepsPastThePeriod; i++)
        {
            simulation.Step();
        }

        Assert.Equal(deploying, client.Fighter.Character!.Deploying);
    }

    [Fact]
    public void AnAbilityAskedForOnceIsUsedOnceWhileTheMoveHoldsUntilTheNextInput()
    {
        FightSimulation simulation = Simulation(roundSeconds: 60, bots: false, out IFightMembership membership);
        FightActor client = Client(membership, 1);
        Assert.Null(simulation.Roster.RequestStart(client));
        simulation.Step();
        FightCharacter c = client.Fighter.Character!;
        // A single input for the five steps below: its move must act in each of them, its ability
        // in just one.
        client.Fighter.Apply(new FightInput { MoveX = 1f, Flags = InputNetworkCode.RequestParam.Flags.ActivateAbility0 });

        int thrown = 0;
        for (int i = 0; i < 5; i++)
        {
            System.Numerics.Vector2 before = c.Position;
            thrown += simulation.Step().ProjectilesBorn.Length;
            Assert.True(c.Position.X > before.X, "the move stopped");
        }

        Assert.Equal(1, thrown);
        // The deploy's step counts as well: 1 and the 5 of the loop.
        Assert.Equal(6, client.Round.LifetimeTicks);
    }

    /// <summary>Inputs asking for the ability between two steps.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AnAbilityAskedForBetweenTwoStepsThrowsOnceAndWhatItThrowsFliesOnWithTheSteps(int inputs)
    {
        FightSimulation simulation = Simulation(roundSeconds: 60, bots: false, out IFightMembership membership);
        FightActor client = Client(membership, 1);
        Assert.Null(simulation.Roster.RequestStart(client));
        simulation.Step();
        for (int i = 0; i < inputs; i++)
        {
            client.Fighter.Apply(new FightInput { Flags = InputNetworkCode.RequestParam.Flags.ActivateAbility0 });
        }

        // The request waits for the step, and a second one before that step adds no second throw.
        Assert.Equal(1, simulation.Step().ProjectilesBorn.Length);
        // The list can also hold projectiles that are not active, hence the filter; Single fails
        // if more than one is flying. The projectile is held by reference, so its Position after
        // the next step shows the flight.
        FightProjectile thrown = simulation.Projectiles.ToArray().Single(p => p.Active);
        System.Numerics.Vector2 from = thrown.Position;
        simulation.Step();
        Assert.NotEqual(from, thrown.Position);
    }

    [Fact]
    public void ACharacterIsFoundByItsIdOnlyWhileItIsInTheRoom()
    {
        FightSimulation simulation = TwoAskingToStart(out IFightMembership membership, out FightActor stays, out FightActor leaves);
        simulation.Step();
        FightCharacter standing = stays.Fighter.Character!;
        short gone = leaves.Fighter.Character!.Id;
        membership.Leave(leaves);
        simulation.Step();

        Assert.Same(standing, simulation.CharacterOf(standing.Id));
        Assert.Null(simulation.CharacterOf(gone));
        // An id above both is one that neither character had, so this asks for an id never given
        // out here, unlike the one above, which was in use until the leave.
        Assert.Null(simulation.CharacterOf((short)(System.Math.Max(standing.Id, gone) + 1)));
    }

    /// <summary>A room of two clients, each of which asked to start.</summary>
    private static FightSimulation TwoAskingToStart(out IFightMembership membership, out FightActor first, out FightActor second)
    {
        // Both clients join before either asks to start, and both ask before any step, so the
        // first step brings the two characters together.
        FightSimulation simulation = Simulation(roundSeconds: 60, bots: false, out membership);
        first = Client(membership, 1);
        second = Client(membership, 2);
        Assert.Null(simulation.Roster.RequestStart(first));
        Assert.Null(simulation.Roster.RequestStart(second));
        return simulation;
    }

    /// <summary>
    /// The seed is fixed at 3, so these tests repeat the same run each time. The membership is
    /// handed out because joining and leaving go through it, while starts are asked of the roster.
    /// </summary>
    private static FightSimulation Simulation(double roundSeconds, bool bots, out IFightMembership membership) =>
        HandBuiltFight.Simulation(new RoomSettings { RoundSeconds = roundSeconds, FillWithBots = bots }, 3, out membership);

    /// <summary>
    /// The loadout is equipped before the join, so the actor enters the room with its character and
    /// weapon already chosen. The caller still has to ask for a start; joining alone is not relied
    /// on to deploy it.
    /// </summary>
    private static FightActor Client(IFightMembership membership, int id)
    {
        var actor = new FightActor(id, "Player", new SilentFightLink());
        actor.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
        membership.Join(actor);
        return actor;
    }

    /// <summary>The events of 300 steps of a room of sixteen bots with ten-second rounds, and how many of each kind came.</summary>
    private static (List<string> Log, int[] Kinds) LogOf(int seed)
    {
        // The 300 steps have to reach a round's end, or the count for RoundEnded stays at zero and
        // the seed test fails. With ten-second rounds that holds up to 30 ticks per second.
        FightSimulation simulation = HandBuiltFight.Simulation(new RoomSettings { RoundSeconds = 10 }, seed, out _);
        simulation.Roster.FillWithBots();
        // The position here is the index in kinds: kinds[1] counts the hits. A kind added to this
        // list must occur in the run of seed 42, as the seed test wants each count above zero.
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
                // Ids stand in for the objects, which differ from run to run, and the invariant
                // culture keeps the numbers' text the same on any machine. Every event is logged,
                // also those of a kind not counted below, for which IndexOf gives -1.
                log.Add(string.Create(CultureInfo.InvariantCulture, $"{e.Tick} {e.Type} {e.Actor.ActorId} {e.CharacterId} {e.OwnerId} {e.Amount} {e.TimeToSpawn}"));
                int kind = Array.IndexOf(counted, e.Type);
                if (kind >= 0)
                {
                    kinds[kind]++;
                }
            }
        }
        return (log, kinds);
    }
}
