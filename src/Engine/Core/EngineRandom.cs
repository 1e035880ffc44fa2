using System;

namespace Engine;

/// <summary>The engine's random numbers; seeded, so a run can be repeated.</summary>
public static class EngineRandom
{
    public const int DefaultSeed = 20261218;

    private static IRandomSource _source = new SeededRandom(DefaultSeed);

    public static IRandomSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Seed(int seed) => _source = new SeededRandom(seed);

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
