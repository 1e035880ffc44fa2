using System;

namespace Karnholt.LocalServer;

/// <summary>
/// What each client's update is owed of a step, derived once a step from its <see cref="FightStepResult"/>: an
/// actor's hits up to the most told, whether a character began a swing or a projectile was thrown in it, and which
/// characters fell in it. It holds no fact of its own. Valid until the next step.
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
    public FightStepFacts(long tick, ReadOnlySpan<FightHit> hits, ReadOnlySpan<FightCharacter> swingsStarted, ReadOnlySpan<FightProjectile> thrown, short[] hitPairs)
    {
        Tick = tick;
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

    public static FightStepFacts Of(in FightStepResult step, short[] hitPairs) =>
        new(step.Tick, step.Hits, step.SwingsStarted, step.ProjectilesBorn, hitPairs);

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

    public bool JustDied(FightCharacter c) => c.Dead && c.DiedTick == Tick;

    /// <summary>A body lying since an earlier step: it changes no more, so it goes after those that do.</summary>
    public bool Lying(FightCharacter c) => c.Dead && c.DiedTick != Tick;
}
