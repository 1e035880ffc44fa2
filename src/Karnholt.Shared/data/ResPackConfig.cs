using System;

namespace Karnholt;

/// <summary>A chest of resources the resource shop sells for gold; a record the file gives no price has none.</summary>
[Serializable]
public sealed class ResPackConfig : IGameProduct
{
    public short ConfigId;
    public int ResourcesAmount;

    public Price? Price { get; set; }
}
