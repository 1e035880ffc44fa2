using System.Collections.Generic;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class RoundLedgerTests
{
    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    public void AClientsRoundIsStoredOnceWhicheverWayItComesAgain(int secondRound, int stores)
    {
        var host = new CountingHost();
        var ledger = new RoundLedger(host);
        var actor = new FightActor(1, "Tester", null);
        // The ledger goes by the actor and the round; what the result holds is the store's.
        (FightActor, RoundResult, QuestRound) result = (actor, null!, new QuestRound(1));

        ledger.Store([result], 4);
        ledger.Store(result, secondRound);

        Assert.Equal(stores, host.Stored);
    }

    private sealed class CountingHost : IFightHost
    {
        public int Stored { get; private set; }

        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results) => Stored += results.Count;
    }
}
