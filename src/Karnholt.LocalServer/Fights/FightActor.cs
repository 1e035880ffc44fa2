namespace Karnholt.LocalServer;

/// <summary>
/// A player in a room, a client (with its connection) or a bot, in parts by what each is for: what it fights with
/// (<see cref="Loadout"/>), how it plays (<see cref="Fighter"/>), and its round so far (<see cref="Round"/>).
/// </summary>
internal sealed class FightActor
{
    public FightActor(int actorId, string name, IFightLink? link)
    {
        ActorId = actorId;
        Name = name;
        Link = link;
    }

    /// <summary>The user id of a client; bots have ids no user has.</summary>
    public int ActorId { get; }

    public string Name { get; }

    /// <summary>Where a client's updates go; null for a bot.</summary>
    public IFightLink? Link { get; }

    public bool IsBot => Link == null;

    public FightLoadout Loadout { get; } = new();

    public FightFighter Fighter { get; } = new();

    public FightRoundStatistics Round { get; } = new();

    /// <summary>The room the actor is in, or null once it left.</summary>
    public FightRoom? Room;

    /// <summary>The step the actor joined its room.</summary>
    public long JoinedTick;
}
