/*
 * Checks the cache of server ping results that ServerPingResultModel reads from DataStorage. Each
 * test puts text under one storage key and then loads through Load, Reload or the first call of
 * GetChoosedServer. Once a model is in memory Load returns true without reading the store again,
 * so newer text is picked up only by Reload.
 */
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Session.ServerChoice;

public sealed class ServerPingResultModelTests : KarnholtTest
{
    /// <summary>
    /// The chosen server is the second one, so returning the first entry by default would not pass.
    /// </summary>
    private const string WholeSettings =
        "{\"status\":1,\"protocol_version\":1601,\"servers\":[" +
        "{\"domain\":\"a.k.net\",\"pingResult\":30,\"choosedServer\":false}," +
        "{\"domain\":\"b.k.net\",\"pingResult\":20,\"choosedServer\":true}]}";

    private static void Store(string text) => DataStorage.SetString(DataStorage.StorageKey.Server_PingResults, text);

    [Fact]
    public void AnEmptyStoreHoldsNoCache()
    {
        var cache = new ServerPingResultModel();

        Assert.False(cache.Load());
        Assert.Null(cache.Model);
        Assert.Null(cache.GetChoosedServer());
    }

    [Fact]
    public void TheStoredSettingsAreReadBackForTheirServersAndTheChosenOne()
    {
        Store(WholeSettings);
        var cache = new ServerPingResultModel();

        Assert.Equal("b.k.net", cache.GetChoosedServer()!.domain); // loads on first use
        Assert.True(cache.Load());
        Assert.Equal(2, cache.Model!.servers.Count);
        Assert.Equal(20, cache.Model.servers[1].pingResult);
    }

    [Fact]
    public void AStoreClearedLaterKeepsTheCopyInMemoryUntilANewTextIsStored()
    {
        Store(WholeSettings);
        var cache = new ServerPingResultModel();
        Assert.True(cache.Load());
        ServerPingResultModelData loaded = cache.Model!;

        // An empty store gives Reload nothing to replace the model with, so the same object stays.
        Store(string.Empty);
        cache.Reload();
        Assert.Same(loaded, cache.Model);

        Store("{\"servers\":[{\"domain\":\"c.k.net\",\"choosedServer\":true}]}");
        Assert.True(cache.Load()); // in memory already: the store is not read
        Assert.Same(loaded, cache.Model);
        cache.Reload();
        Assert.Equal("c.k.net", cache.GetChoosedServer()!.domain);
    }

    /// <summary>
    /// The three ways to be corrupt are text that breaks off, a string where the list belongs, and
    /// a list whose only entry is null. The last is well-formed JSON, so parsing alone does not
    /// reject it.
    /// </summary>
    [Theory]
    [InlineData("{\"servers\":[{\"domain\":")]
    [InlineData("{\"servers\":\"a.k.net\"}")]
    [InlineData("{\"servers\":[null]}")]
    public void ACorruptStoreIsLoggedAndCountsAsNoCache(string text)
    {
        ExpectLoggedError("ServerPingResultModel: stored ping results unreadable");
        Store(text);
        var cache = new ServerPingResultModel();

        Assert.False(cache.Load());
        Assert.Null(cache.GetChoosedServer());
        Assert.Contains(Logged(LogType.Error), m => m.StartsWith("ServerPingResultModel: stored ping results unreadable", System.StringComparison.Ordinal));
    }
}
