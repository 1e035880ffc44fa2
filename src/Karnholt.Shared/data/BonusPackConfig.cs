using System;

namespace Karnholt;

/// <summary>A reward given as a whole: the chest of a completed friend-request challenge is pack 1.</summary>
[Serializable]
public sealed class BonusPackConfig
{
    public short ConfigId;
    public string? Comments;
    public int ResourcesAmount;

    public Price? Bonus { get; set; }
}
