using System;
using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>
/// What a step did, in arrays the simulation owns, valid until the next step: its events, hits, swings begun, the characters,
/// pickups and projectiles born and gone (with the roster's changes since the step before), and the round's end.
/// </summary>
internal readonly struct FightStepResult
{
    private readonly FightStepLog _log;
    private readonly RoundSystem _round;

    public FightStepResult(FightStepLog log, RoundSystem round, long tick)
    {
        _log = log;
        _round = round;
        Tick = tick;
    }

    /// <summary>The step's tick.</summary>
    public long Tick { get; }

    /// <summary>In their order: roster events, hits, pickups taken, the round's end.</summary>
    public ReadOnlySpan<FightEvent> Events => _log.Events.Reported;

    public ReadOnlySpan<FightHit> Hits => _log.Hits.Reported;

    public ReadOnlySpan<FightCharacter> CharactersBorn => _log.CharactersBorn.Reported;

    /// <summary>The characters that began a swing in the step.</summary>
    public ReadOnlySpan<FightCharacter> SwingsStarted => _log.SwingsStarted.Reported;

    /// <summary>The ids of the characters removed, bodies and all.</summary>
    public ReadOnlySpan<short> CharactersGone => _log.CharactersGone.Reported;

    public ReadOnlySpan<FightPickup> PickupsBorn => _log.PickupsBorn.Reported;

    /// <summary>The ids of the pickups whose taking was reported to its end.</summary>
    public ReadOnlySpan<short> PickupsGone => _log.PickupsGone.Reported;

    public ReadOnlySpan<FightProjectile> ProjectilesBorn => _log.ProjectilesBorn.Reported;

    /// <summary>The ids of the projectiles whose end was reported to its last update.</summary>
    public ReadOnlySpan<short> ProjectilesGone => _log.ProjectilesGone.Reported;

    /// <summary>Whether the round ended in this step.</summary>
    public bool RoundEnded => _round.EndedInStep;

    /// <summary>The results of the clients that played the round that ended; empty when none did.</summary>
    public IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> EndedRound => _round.EndedRound;

    /// <summary>(actor id, points, kills) by place, as the ended round left them.</summary>
    public ReadOnlySpan<(int ActorId, int Points, int Kills)> EndedStanding => RoundEnded ? _round.EndedStanding : default;
}
