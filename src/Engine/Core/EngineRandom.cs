using System;

namespace Engine;

/// <summary>The engine's random numbers; seeded, so a run can be repeated.</summary>
public static class EngineRandom
{
    public const int DefaultSeed = 20261218;

    private static IRandomSource _source = new SeededRandom(DefaultSeed);
    private static Func<IRandomSource> _clockSeededMaker = SeedFromClock;

    public static IRandomSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Seed(int seed) => _source = new SeededRandom(seed);

    /// <summary>
    /// Makes the generators that want draws no other run repeats: each is seeded from <see cref="Clock"/> when it
    /// is made, a clock that tests keep fixed. A test may replace the maker to script the draws.
    /// </summary>
    public static Func<IRandomSource> ClockSeededMaker
    {
        get => _clockSeededMaker;
        set => _clockSeededMaker = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A generator of its own, seeded from the clock now; the engine's <see cref="Source"/> is not touched.</summary>
    public static IRandomSource NewClockSeeded() => _clockSeededMaker();

    internal static void Reset()
    {
        Seed(DefaultSeed);
        _clockSeededMaker = SeedFromClock;
    }

    private static IRandomSource SeedFromClock()
    {
        long ticks = Clock.UtcNow.Ticks;
        return new SeededRandom(unchecked((int)ticks ^ (int)(ticks >> 32)));
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (_source.NextUInt() >> 8) * (1f / 16777216f);

    public static double NextDouble() => (((ulong)_source.NextUInt() << 21) ^ (_source.NextUInt() >> 11)) * (1.0 / 9007199254740992.0);

    /// <summary>An int in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(((ulong)_source.NextUInt() * span) >> 32));
    }

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);
}
