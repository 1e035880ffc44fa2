using System;
using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>
/// A fight room: its <see cref="FightSimulation"/> stepped by <see cref="Tick"/>, then its
/// <see cref="FightReplicator"/> telling each client what the step did, and its <see cref="RoundLedger"/> storing each
/// client's round once, at the round's end or at the client's leave. Runs on the server's thread only, and allocates
/// nothing in a step once its players are in.
/// </summary>
internal sealed class FightRoom
{
    private readonly IFightMembership _membership;
    private readonly FightReplicator _replicator;
    private readonly RoundLedger _ledger;
    private readonly RoomFaults _roomFaults;

    public FightRoom(int number, bool rookie, RoomSettings settings, FightArena arena, ServerTables tables, IFightHost host, FightFaults faults, int seed)
        : this(number, rookie, new FightState(settings, arena, tables, seed), host, faults)
    {
    }

    /// <summary>A room over a state its maker keeps: the tests' hand-built fights write into it what no step would.</summary>
    public FightRoom(int number, bool rookie, FightState state, IFightHost host, FightFaults faults)
    {
        Number = number;
        IsRookie = rookie;
        Faults = faults;
        Simulation = new FightSimulation(state, out _membership);
        _replicator = new FightReplicator(Simulation);
        _ledger = new RoundLedger(host);
        _roomFaults = new RoomFaults(faults);
    }

    public int Number { get; }

    /// <summary>Whether the room takes players of <see cref="GameConfig.RookieRoomMaxRating"/> or less, or those above.</summary>
    public bool IsRookie { get; }

    /// <summary>The fight; its roster's joins and leaves are this room's <see cref="Join"/> and <see cref="Leave"/>.</summary>
    public FightSimulation Simulation { get; }

    /// <summary>What the clients are told, and what each has been told.</summary>
    public FightReplicator Replicator => _replicator;

    public FightFaults Faults { get; }

    /// <summary>
    /// Puts a client in, in a bot's place when the room is full; the others hear of it with the next step. Its traffic
    /// goes through a link that plays the room's faults.
    /// </summary>
    public void Join(FightActor actor)
    {
        actor.Room = this;
        if (actor.Link != null)
        {
            _replicator.Add(actor, _roomFaults.Wrap(actor, actor.Link));
        }
        _membership.Join(actor);
    }

    /// <summary>Takes the client out: its round is stored (with the early leave's rule), the others hear of it, a bot takes its place.</summary>
    public void Leave(FightActor actor)
    {
        if (actor.Room != this)
        {
            return;
        }
        if (actor.Round.PlayedRound)
        {
            _ledger.Store(Simulation.Round.ResultOf(actor, leaving: true), Simulation.RoundsEnded);
        }
        _membership.Leave(actor);
        _replicator.Remove(actor);
        _roomFaults.Forget(actor);
        actor.Room = null;
    }

    /// <summary>Where a step stands, for <see cref="BeforeStage"/>: before the simulation's step, or before the clients are told of it.</summary>
    internal enum Stage
    {
        Step,
        Send,
    }

    /// <summary>Called with each stage of a step before it: a test throws there to fault the room.</summary>
    internal Action<Stage>? BeforeStage { get; set; }

    /// <summary>One step of the fight; then the round that ended in it is stored and each client gets its update.</summary>
    public void Tick(long timestamp)
    {
        BeforeStage?.Invoke(Stage.Step);
        FightStepResult step = Simulation.Step();
        if (step.RoundEnded)
        {
            _ledger.Store(step.EndedRound, Simulation.RoundsEnded - 1);
        }
        BeforeStage?.Invoke(Stage.Send);
        _roomFaults.Step(timestamp);
        _replicator.Send(step, timestamp);
    }

    /// <summary>
    /// Ends the room after a fault: each client's round so far is stored as the ledger allows (once a round, only for a
    /// client that played it), marked left early but without the early leave's penalty, since the fault is the
    /// server's; then no actor is in the room any more, and the lobby steps it no more.
    /// </summary>
    public void Close()
    {
        var rounds = new List<(FightActor Actor, RoundResult Result, QuestRound Quests)>();
        try
        {
            foreach (FightActor actor in Simulation.Actors)
            {
                if (!actor.IsBot && actor.Round.PlayedRound)
                {
                    (FightActor _, RoundResult result, QuestRound quests) = Simulation.Round.ResultOf(actor, leaving: false);
                    rounds.Add((actor, result with { LeftEarly = true }, quests));
                }
            }
            _ledger.Store(rounds, Simulation.RoundsEnded);
        }
        finally
        {
            foreach (FightActor actor in Simulation.Actors)
            {
                actor.Room = null;
            }
        }
    }
}
