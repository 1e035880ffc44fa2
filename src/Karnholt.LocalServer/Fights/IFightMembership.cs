namespace Karnholt.LocalServer;

/// <summary>
/// The way into a room's roster and out of it, held only by whoever made the roster: the room, which registers each
/// client that joins with its replicator and stores the round of each that leaves.
/// </summary>
internal interface IFightMembership
{
    /// <summary>Puts a client in, in a bot's place when the room is full; the others hear of it with the next step's events.</summary>
    void Join(FightActor actor);

    /// <summary>Takes the client out: the others hear of it, and a bot takes its place.</summary>
    void Leave(FightActor actor);
}
