using System;

namespace Karnholt.LocalServer;

/// <summary>
/// A fight room: its <see cref="FightSimulation"/> stepped by <see cref="Tick"/>, then its
/// <see cref="FightReplicator"/> telling each client what the step did, and its <see cref="RoundLedger"/> storing each
/// client's round once, at the round's end or at the client's leave. Runs on the server's thread only, and allocates
/// nothing in a step once its players are in.
/// </summary>
internal sealed class FightRoom
{
    /// <summary>Character slots; a swing's hits are a 64-bit mask of them.</summary>
    public const int MaxCharacters = FightSimulation.MaxCharacters;

    private readonly FightReplicator _replicator;
    private readonly RoundLedger _ledger;

    public FightRoom(int number, bool rookie, RoomSettings settings, FightArena arena, ServerTables tables, IFightHost host, FightFaults faults, int seed)
    {
        Number = number;
        IsRookie = rookie;
        Faults = faults;
        Simulation = new FightSimulation(settings, arena, tables, seed);
        _replicator = new FightReplicator(Simulation, faults);
        _ledger = new RoundLedger(host);
    }

    public int Number { get; }

    /// <summary>Whether the room takes players of <see cref="GameConfig.RookieRoomMaxRating"/> or less, or those above.</summary>
    public bool IsRookie { get; }

    public FightSimulation Simulation { get; }

    /// <summary>What the clients are told, and what each has been told.</summary>
    public FightReplicator Replicator => _replicator;

    public FightFaults Faults { get; }

    // The forwarders below are kept for the replication tests until the join; everything else calls the simulation.
    public FightArena Arena => Simulation.Arena;

    public long TickCount => Simulation.TickCount;

    public int RoundsEnded => Simulation.RoundsEnded;

    public ReadOnlySpan<FightCharacter> Characters => Simulation.Characters;

    public void FillWithBots() => Simulation.Roster.FillWithBots();

    public string? RequestStart(FightActor actor) => Simulation.Roster.RequestStart(actor);

    public static void Apply(FightActor actor, in FightInput input) => actor.Fighter.Apply(input);

    public static void Equip(FightActor actor, CharacterConfig character, WeaponConfig weapon, short weaponLevel, short rating) =>
        actor.Loadout.Equip(character, weapon, weaponLevel, rating);

    public FightCharacter? CharacterOf(short id) => Simulation.CharacterOf(id);

    public static float Radius(FightCharacter c) => FightRules.Radius(c);

    /// <summary>Updates that did not go: dropped by a fault, or refused by the link.</summary>
    public long UpdatesNotSent => _replicator.UpdatesNotSent;

    /// <summary>Updates sent, and their bytes.</summary>
    public long UpdatesSent => _replicator.UpdatesSent;

    public long UpdateBytes => _replicator.UpdateBytes;

    /// <summary>Updates that carried less than all there was, filled by relevance.</summary>
    public long UpdatesFilled => _replicator.UpdatesFilled;

    /// <summary>The largest update body sent so far.</summary>
    public int LargestUpdate => _replicator.LargestUpdate;

    /// <summary>Puts a client in, in a bot's place when the room is full; the others hear of it with the next step.</summary>
    public void Join(FightActor actor)
    {
        actor.Room = this;
        if (actor.Link != null)
        {
            _replicator.Add(actor, actor.Link);
        }
        Simulation.Roster.Join(actor);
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
        Simulation.Roster.Leave(actor);
        _replicator.Remove(actor);
        actor.Room = null;
    }

    /// <summary>One step of the fight; then the round that ended in it is stored and each client gets its update.</summary>
    public void Tick(long timestamp)
    {
        FightStepResult step = Simulation.Step();
        if (step.RoundEnded)
        {
            _replicator.RoundEnded();
            _ledger.Store(step.EndedRound, Simulation.RoundsEnded - 1);
        }
        _replicator.Send(timestamp);
        Simulation.EndStep();
    }
}
