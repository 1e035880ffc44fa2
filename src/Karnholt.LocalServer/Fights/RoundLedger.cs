using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>
/// The rounds of a room's clients to the store: each client's round once, at the round's end or at its leave,
/// whichever comes first; a round already stored is never stored again.
/// </summary>
internal sealed class RoundLedger(IFightHost host)
{
    private readonly List<(FightActor Actor, RoundResult Result, QuestRound Quests)> _due = [];

    // By user: a client that left and came back within a round is another actor with the same round.
    private readonly Dictionary<int, int> _storedRound = [];

    /// <summary>Stores, in one call, those of <paramref name="results"/> (all of round <paramref name="round"/>) not stored yet.</summary>
    public void Store(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results, int round)
    {
        _due.Clear();
        for (int i = 0; i < results.Count; i++)
        {
            Add(results[i], round);
        }
        Flush();
        // Nothing of an earlier round comes again.
        foreach (KeyValuePair<int, int> stored in _storedRound)
        {
            if (stored.Value < round)
            {
                _storedRound.Remove(stored.Key);
            }
        }
    }

    /// <summary>Stores one client's round of <paramref name="round"/>, as it stands at its leave, unless it is stored already.</summary>
    public void Store((FightActor Actor, RoundResult Result, QuestRound Quests) result, int round)
    {
        _due.Clear();
        Add(result, round);
        Flush();
    }

    private void Add((FightActor Actor, RoundResult Result, QuestRound Quests) result, int round)
    {
        if (_storedRound.TryGetValue(result.Actor.ActorId, out int stored) && stored == round)
        {
            return;
        }
        _storedRound[result.Actor.ActorId] = round;
        _due.Add(result);
    }

    private void Flush()
    {
        if (_due.Count > 0)
        {
            host.StoreRoundResults(_due);
        }
        _due.Clear();
    }
}
