using System;

namespace Karnholt;

/// <summary>One experience level: the range of total experience it covers.</summary>
[Serializable]
public sealed class ExpLevelConfig
{
    public int Level;
    public int ExpLength;
    public int MinExp;
    public int MaxExp;

    public ExpLevelConfig(int expLength)
    {
        ExpLength = expLength;
    }

    public float GetCurrentProgress() => 0.45f;
}
