using System.Collections.Generic;

namespace Karnholt;

/// <summary>What one completed purchase gave: gold, or resources.</summary>
public sealed class InnapServerResultModel
{
    public InnapManager.InnapType Type { get; set; }

    /// <summary>Each resource received, by resource order, amounts above 0 only; null for a gold result.</summary>
    public SortedDictionary<PriceResourcesType, int>? Resources { get; set; }

    public int GoldCount { get; set; }
}
