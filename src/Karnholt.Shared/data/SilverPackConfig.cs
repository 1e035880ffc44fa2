using System;

namespace Karnholt;

/// <summary>An amount of silver for sale.</summary>
[Serializable]
public sealed class SilverPackConfig : IGameProduct
{
    public short ConfigId;
    public int SilverAmount;
    public bool IsHidden;

    public Price? Price { get; set; }
}
