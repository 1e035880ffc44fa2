using System;

namespace Karnholt.LocalServer;

/// <summary>
/// What the replicator reads of the step just taken, and only here: its events and hits, the characters that died
/// or began a swing in it, the projectiles thrown or ended in it, and how the round that ended last ended. Valid
/// until the next step.
/// </summary>
internal readonly ref struct FightStepFacts
{
    public FightStepFacts(long tick, ReadOnlySpan<FightEvent> events, ReadOnlySpan<(int ActorId, int Points, int Kills)> endedStanding)
    {
        Tick = tick;
        Events = events;
        EndedStanding = endedStanding;
    }

    /// <summary>The step's number.</summary>
    public long Tick { get; }

    public ReadOnlySpan<FightEvent> Events { get; }

    /// <summary>The standing the last round ended with.</summary>
    public ReadOnlySpan<(int ActorId, int Points, int Kills)> EndedStanding { get; }

    public static FightStepFacts Of(FightSimulation simulation) => new(simulation.TickCount, simulation.Events, simulation.EndedStanding);

    /// <summary>(character id, damage) pairs of the actor's hits in the step.</summary>
    public ReadOnlySpan<short> HitsOf(FightActor actor) => actor.Fighter.Hits.AsSpan(0, actor.Fighter.HitCount);

    public bool SwingStarted(FightCharacter c) => c.SwingStarted;

    public bool JustCreated(FightProjectile p) => p.JustCreated;

    /// <summary>Whether the updates still report the projectile's end, which they do for a few after it.</summary>
    public bool Ending(FightProjectile p) => p.DeathUpdatesLeft > 0;

    /// <summary>Statistics (place first, then kills) and points the actor's last round ended with.</summary>
    public ReadOnlySpan<int> EndedStatisticsOf(FightActor actor) => actor.Round.EndedStatistics;

    public int EndedPointsOf(FightActor actor) => actor.Round.EndedPoints;

    public bool JustDied(FightCharacter c) => c.Dead && c.DiedTick == Tick;

    /// <summary>A body lying since an earlier step: it changes no more, so it goes after those that do.</summary>
    public bool Lying(FightCharacter c) => c.Dead && c.DiedTick != Tick;
}
