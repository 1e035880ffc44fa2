using System;

namespace Karnholt.LocalServer;

/// <summary>
/// What the replicator reads of the step just taken, and only here, from its <see cref="FightStepResult"/>: its events
/// and hits, the characters that died or began a swing in it, the projectiles thrown or ending, and how the round
/// ended when it ended in it. Valid until the next step.
/// </summary>
internal readonly ref struct FightStepFacts
{
    /// <summary>Hits of one actor a step's update tells; more go untold.</summary>
    public const int MaxHitsTold = 8;

    private readonly ReadOnlySpan<FightHit> _hits;
    private readonly ReadOnlySpan<FightProjectile> _thrown;
    private readonly short[] _hitPairs;

    // By slot: a character's swing status is written for each update, so it is not looked up in a list.
    private readonly ulong _swingsStarted;

    /// <param name="hitPairs">Where <see cref="HitsOf"/> writes, of 2 * <see cref="MaxHitsTold"/>.</param>
    public FightStepFacts(
        long tick,
        ReadOnlySpan<FightEvent> events,
        ReadOnlySpan<FightHit> hits,
        ReadOnlySpan<FightCharacter> swingsStarted,
        ReadOnlySpan<FightProjectile> thrown,
        ReadOnlySpan<(int ActorId, int Points, int Kills)> endedStanding,
        short[] hitPairs)
    {
        Tick = tick;
        Events = events;
        EndedStanding = endedStanding;
        _hits = hits;
        _thrown = thrown;
        _hitPairs = hitPairs;
        foreach (FightCharacter c in swingsStarted)
        {
            _swingsStarted |= 1UL << c.Slot;
        }
    }

    /// <summary>The step's number.</summary>
    public long Tick { get; }

    public ReadOnlySpan<FightEvent> Events { get; }

    /// <summary>The standing the round ended with, when it ended in the step.</summary>
    public ReadOnlySpan<(int ActorId, int Points, int Kills)> EndedStanding { get; }

    public static FightStepFacts Of(in FightStepResult step, short[] hitPairs) =>
        new(step.Tick, step.Events, step.Hits, step.SwingsStarted, step.ProjectilesBorn, step.EndedStanding, hitPairs);

    /// <summary>(character id, damage) pairs of the actor's first hits in the step; each call writes over the last one's.</summary>
    public ReadOnlySpan<short> HitsOf(FightActor actor)
    {
        int count = 0;
        foreach (FightHit hit in _hits)
        {
            if (hit.Attacker == actor && count + 2 <= _hitPairs.Length)
            {
                _hitPairs[count++] = hit.CharacterId;
                _hitPairs[count++] = (short)Math.Min(hit.Amount, short.MaxValue);
            }
        }
        return _hitPairs.AsSpan(0, count);
    }

    public bool SwingStarted(FightCharacter c) => (_swingsStarted & (1UL << c.Slot)) != 0;

    public bool JustCreated(FightProjectile p)
    {
        foreach (FightProjectile thrown in _thrown)
        {
            if (thrown == p)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the updates still report the projectile's end, which they do for a few after it.</summary>
    public bool Ending(FightProjectile p) => p.DeathUpdatesLeft > 0;

    /// <summary>Statistics (place first, then kills) and points the actor's last round ended with.</summary>
    public ReadOnlySpan<int> EndedStatisticsOf(FightActor actor) => actor.Round.EndedStatistics;

    public int EndedPointsOf(FightActor actor) => actor.Round.EndedPoints;

    public bool JustDied(FightCharacter c) => c.Dead && c.DiedTick == Tick;

    /// <summary>A body lying since an earlier step: it changes no more, so it goes after those that do.</summary>
    public bool Lying(FightCharacter c) => c.Dead && c.DiedTick != Tick;
}
