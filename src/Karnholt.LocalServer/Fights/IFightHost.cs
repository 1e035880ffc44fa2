using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>What a room asks of the server it runs in.</summary>
internal interface IFightHost
{
    /// <summary>
    /// Stores the results of clients' rounds, all in one transaction, with the heroes they changed, and tells each
    /// client its hero, then moves their quests by <c>Quests</c>. Called once a round for each client that played it:
    /// at the round's end or at its leave.
    /// </summary>
    void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results);
}
