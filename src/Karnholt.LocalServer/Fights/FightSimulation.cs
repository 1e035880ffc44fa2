using System;
using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>
/// One death match: its <see cref="FightState"/> and the systems that change it, stepped at
/// <see cref="RoomSettings.TicksPerSecond"/> by <see cref="Step"/> on each actor's latest input, which returns what the
/// step did. Rounds of <see cref="RoomSettings.RoundSeconds"/> follow one another. It knows no link, writer or store,
/// and what it shows of its state is the read-only <see cref="IFightStateView"/>: bots think from it and act through
/// the same 11-byte input a client sends. Its roster's joins and leaves go through the <see cref="IFightMembership"/>
/// it hands its maker. Allocates nothing in a step once its players are in.
/// </summary>
internal sealed class FightSimulation : IFightStateView
{
    private readonly FightState _state;
    private readonly RosterSystem _roster;
    private readonly MovementSystem _movement;
    private readonly CombatSystem _combat;
    private readonly ProjectileSystem _projectiles;
    private readonly PickupSystem _pickups;
    private readonly RoundSystem _round;

    public FightSimulation(FightState state, out IFightMembership membership)
    {
        _state = state;
        _roster = new RosterSystem(state, out membership);
        _movement = new MovementSystem(state);
        _pickups = new PickupSystem(state);
        _combat = new CombatSystem(state, _pickups);
        _projectiles = new ProjectileSystem(state, _combat);
        _round = new RoundSystem(state, _combat);
    }

    public RosterSystem Roster => _roster;

    public RoundSystem Round => _round;

    public FightArena Arena => _state.Arena;

    /// <summary>Steps since the room was made.</summary>
    public long TickCount => _state.TickCount;

    /// <summary>Rounds ended so far.</summary>
    public int RoundsEnded => _state.RoundsEnded;

    public IReadOnlyList<FightActor> Actors => _state.Actors;

    /// <summary>The characters' slots; those with <see cref="FightCharacter.Removed"/> are free.</summary>
    public ReadOnlySpan<FightCharacter> Characters => _state.Characters;

    public ReadOnlySpan<FightPickup> Pickups => _state.Pickups;

    public ReadOnlySpan<FightProjectile> Projectiles => _state.Projectiles;

    public ReadOnlySpan<(int ActorId, int Points, int Kills)> Standing => _round.Standing;

    /// <summary>One step of the fight on each actor's latest input; what it did is in the result until the next step.</summary>
    public FightStepResult Step()
    {
        _state.Log.BeginStep();
        _state.TickCount++;
        _roster.Deploy();
        foreach (FightActor actor in _state.Actors)
        {
            actor.Fighter.Bot?.Think(this, actor);
        }
        foreach (FightCharacter c in _state.Characters)
        {
            if (!c.Removed)
            {
                StepCharacter(c);
            }
        }
        _projectiles.Step();
        _pickups.Step();
        _round.Step();
        _state.Log.EndStep();
        return new FightStepResult(_state.Log, _round, _state.TickCount);
    }

    /// <summary>The character of this id that is still in the room, or null.</summary>
    public FightCharacter? CharacterOf(short id)
    {
        foreach (FightCharacter c in _state.Characters)
        {
            if (!c.Removed && c.Id == id)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>A body waits for its removal; a standing character moves, swings, throws and ages, in that order.</summary>
    private void StepCharacter(FightCharacter c)
    {
        if (c.Dead)
        {
            _roster.RemoveBodyWhenDue(c);
            return;
        }
        FightActor owner = c.Owner;
        owner.Round.LifetimeTicks++;
        CharacterConfig.CharacterLevel level = owner.Loadout.CharacterConfig.GetCharacterLevel(c.Level);
        FightInput input = owner.Fighter.Input;
        byte flags = owner.Fighter.PendingFlags;
        owner.Fighter.PendingFlags = 0;
        _movement.Move(c, input, level);
        _combat.Swing(c, input.Attack, level);
        _projectiles.Throw(c, flags, level);
        ConditionSystem.Step(c, flags, level);
    }
}
