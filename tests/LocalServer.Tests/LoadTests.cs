using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class LoadTests : ServerTest
{
    [Fact]
    public void TwoHundredClientsRunTheirOperationsAtOnceAndTheStoreHoldsExactlyWhatWasAcknowledged()
    {
        const int Clients = 200;
        const int Operations = 20;

        // All of them come from one address at once, and exchange keys and log in as new devices before the stepped
        // clock moves.
        Options.KeyExchangesPerAddress = Options.KeyExchanges = Options.LoginsPerAddress = Options.HeroesPerAddress = Options.ConnectsPerAddress = new RateLimit(Clients, Clients);
        Options.UnauthenticatedPerAddress = Clients;
        Options.UnauthenticatedShare = 100;
        Restart();
        using var run = new LoadRun(Server, Clients, Operations, seed: 5);

        Assert.True(run.Run(maxIterations: 20_000), "not every client finished");

        Assert.Equal((Clients * (Operations + 1), Clients * (Operations + 1)), run.Counts);
        Assert.Empty(run.Mismatches());
    }
}
