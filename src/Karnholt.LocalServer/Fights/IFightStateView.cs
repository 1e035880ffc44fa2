using System;

namespace Karnholt.LocalServer;

/// <summary>What a bot may look at of its room: the map and where the characters and pickups are.</summary>
internal interface IFightStateView
{
    FightArena Arena { get; }

    /// <summary>The characters' slots; those with <see cref="FightCharacter.Removed"/> are free.</summary>
    ReadOnlySpan<FightCharacter> Characters { get; }

    ReadOnlySpan<FightPickup> Pickups { get; }
}
