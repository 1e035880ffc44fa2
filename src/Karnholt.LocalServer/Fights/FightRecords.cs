using System;

namespace Karnholt.LocalServer;

/// <summary>What a room's updates read their records from: its characters, projectiles and pickups by slot, and the standing.</summary>
internal readonly ref struct FightRecords
{
    public FightRecords(ReadOnlySpan<FightCharacter> characters, ReadOnlySpan<FightProjectile> projectiles, ReadOnlySpan<FightPickup> pickups, ReadOnlySpan<(int ActorId, int Points, int Kills)> standing)
    {
        Characters = characters;
        Projectiles = projectiles;
        Pickups = pickups;
        Standing = standing;
    }

    public ReadOnlySpan<FightCharacter> Characters { get; }

    public ReadOnlySpan<FightProjectile> Projectiles { get; }

    public ReadOnlySpan<FightPickup> Pickups { get; }

    /// <summary>The round's standing as it is, best first.</summary>
    public ReadOnlySpan<(int ActorId, int Points, int Kills)> Standing { get; }

    public static FightRecords Of(FightSimulation simulation) =>
        new(simulation.Characters, simulation.Projectiles, simulation.Pickups, simulation.Round.Standing);
}
