using System;
using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>
/// What may be read of a room's fight and not changed: the map, the players, the characters', pickups' and
/// projectiles' slots and the standing. The bots think from it, and the replicator tells the clients from it.
/// </summary>
internal interface IFightStateView
{
    FightArena Arena { get; }

    /// <summary>The players in the room, by their joins.</summary>
    IReadOnlyList<FightActor> Actors { get; }

    /// <summary>The characters' slots; those with <see cref="FightCharacter.Removed"/> are free.</summary>
    ReadOnlySpan<FightCharacter> Characters { get; }

    /// <summary>The pickups' slots; those not <see cref="FightPickup.Active"/> are free.</summary>
    ReadOnlySpan<FightPickup> Pickups { get; }

    /// <summary>The projectiles' slots; those not <see cref="FightProjectile.Active"/> are free.</summary>
    ReadOnlySpan<FightProjectile> Projectiles { get; }

    /// <summary>(actor id, points, kills) by place, as the round's last ranking had them.</summary>
    ReadOnlySpan<(int ActorId, int Points, int Kills)> Standing { get; }
}
