using System.Collections.Generic;

namespace Karnholt.Server;

/// <summary>A side of a fight; the client makes the two and reads only their indices.</summary>
public class Team
{
    public const byte UndefinedIndex = 255;
    public const byte TeamAIndex = 0;
    public const byte TeamBIndex = 1;

    public byte Index;
    public int Points;

    private readonly List<Actor> _players = new();

    public Team(byte index)
    {
        Index = index;
    }

    public List<Actor> Players => _players;

    public float Strength => _players.Count;

    public void AddPlayer(Actor player) => _players.Add(player);

    public void RemovePlayer(Actor player) => _players.Remove(player);
}
