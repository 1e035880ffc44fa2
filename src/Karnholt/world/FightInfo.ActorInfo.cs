using System.Collections.Generic;

namespace Karnholt;

public sealed partial class FightInfo
{
    /// <summary>A player of the fight as the roster knows it.</summary>
    public sealed class ActorInfo
    {
        public int ActorId;

        /// <summary>Empty, never null: kill-feed rows and top-chart names read it as it is.</summary>
        public string Name = string.Empty;

        public int ExpTotal;
        public byte ActiveSlotIndex;
        public byte TeamIndex;

        public List<SlotInfo> Slots { get; } = new();
    }
}
