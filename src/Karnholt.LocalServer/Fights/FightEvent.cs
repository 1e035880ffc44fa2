namespace Karnholt.LocalServer;

/// <summary>
/// What happened in a step, in the simulation's event list. The roster's kinds are the wire's event types (who
/// joined, left, deployed, was killed by <see cref="Actor"/>, died or was removed), which the replicator writes out
/// with the step's roster update; the simulation's own kinds (<see cref="Hit"/>, <see cref="PickupTaken"/>,
/// <see cref="RoundEnded"/>) stay on the server.
/// </summary>
internal readonly record struct FightEvent(byte Type, FightActor Actor, FightCharacter? Character, float TimeToSpawn)
{
    /// <summary><see cref="Actor"/> hit <see cref="Character"/> for <see cref="Amount"/>.</summary>
    public const byte Hit = 100;

    /// <summary><see cref="Actor"/>'s character took the pickup of config <see cref="Amount"/>.</summary>
    public const byte PickupTaken = 101;

    /// <summary>The round ended; its results are the simulation's ended round.</summary>
    public const byte RoundEnded = 102;

    /// <summary>The character's id as it was when the event happened: a slot is reused.</summary>
    public short CharacterId { get; init; } = Character?.Id ?? 0;

    /// <summary>The owner's id as it was when the event happened.</summary>
    public int OwnerId { get; init; } = Character?.Owner.ActorId ?? 0;

    /// <summary>The step it happened in.</summary>
    public long Tick { get; init; }

    public int Amount { get; init; }

    /// <summary>Whether the clients' roster hears of it.</summary>
    public bool IsRoster => Type < Hit;
}
