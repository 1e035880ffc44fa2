using System;

namespace Core;

/// <summary>Normally distributed numbers from a fixed table: mean 0, deviation about 1/3, all inside (-1, 1).</summary>
public sealed class NormalDeviationRandom
{
    private const int TableSize = 2000;

    private static readonly float[] _values_minusOneToOne = BuildTable();

    private readonly int _amount = _values_minusOneToOne.Length;
    private int _index;

    /// <summary>Advances first, so the first call returns entry 1; wraps to entry 0 after the last.</summary>
    public float MinusOneToOne()
    {
        _index++;
        if (_index >= _amount)
        {
            _index = 0;
        }
        return _values_minusOneToOne[_index];
    }

    public float Range(float center, float amplitude) => (MinusOneToOne() * amplitude) + center;

    internal static ReadOnlySpan<float> Table => _values_minusOneToOne;

    /// <summary>The table is generated, the same on every run: Box-Muller over a fixed linear congruential sequence.</summary>
    private static float[] BuildTable()
    {
        var table = new float[TableSize];
        table[0] = 0.292609f;
        table[1] = -0.215817f;
        table[2] = 0.233329f;
        uint state = 0x2545F491u;
        int filled = 3;
        while (filled < TableSize)
        {
            double u1 = Next(ref state);
            double u2 = Next(ref state);
            double gaussian = Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2) / 3.0;
            if (gaussian > -1.0 && gaussian < 1.0)
            {
                table[filled++] = (float)gaussian;
            }
        }
        return table;
    }

    /// <summary>A uniform value in (0, 1].</summary>
    private static double Next(ref uint state)
    {
        state = unchecked((state * 1664525u) + 1013904223u);
        return (state + 1.0) / 4294967296.0;
    }
}
