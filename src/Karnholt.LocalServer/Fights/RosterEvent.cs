namespace Karnholt.LocalServer;

/// <summary>
/// A roster event of a step, written out with the step's roster update: who joined, left, deployed, was killed (by
/// <see cref="Actor"/>), died or was removed.
/// </summary>
internal readonly record struct RosterEvent(byte Type, FightActor Actor, FightCharacter? Character, float TimeToSpawn)
{
    /// <summary>The character's id as it was when the event happened: a slot is reused.</summary>
    public short CharacterId { get; init; } = Character?.Id ?? 0;

    /// <summary>The owner's id as it was when the event happened.</summary>
    public int OwnerId { get; init; } = Character?.Owner.ActorId ?? 0;
}
