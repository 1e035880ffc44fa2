/*
 * Tests how the client settles on a game server: the settings are downloaded, their version is
 * checked, a cached choice is reused or the listed servers are pinged, and the result is stored.
 * Most tests queue HTTP bodies with Answer, launch the task, pump frames until it completes, and
 * then read BestServer, the stored JSON and the log. Bodies have to be queued before the launch,
 * because the settings address answers 404 until it has one. The base class's standing clock makes
 * an answered ping 0 ms, so list order decides between servers that answer.
 */
using System.Linq;
using Core;
using Engine;
using Karnholt.Fixtures;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Karnholt.Tests.Session.ServerChoice;

public sealed class ServerConfigurationTaskTests : ServerChoiceTest
{
    private const string WebServerPrefix = "<color=orange>WebServer: </color>";

    private static void RunUntilCompleted(Task task, float dt = 0.1f) =>
        Assert.True(FramePump.RunFramesUntil(() => task.CurrentState == Task.State.Completed, dt), "no server was chosen");

    /// <summary>
    /// Runs a whole choice over fresh settings that list these servers: the download in short frames, since it
    /// takes real time against a limit in game time, then the pings in long ones.
    /// </summary>
    private GetServerConfigurationTask ChooseAmong(params string[] servers)
    {
        // 1601 is the client's own version, 16.1, so the version check passes and the choice goes
        // on to the servers.
        Answer(Settings(1601, servers));
        GetServerConfigurationTask task = Launch();
        RunUntilRequests(1);
        RunUntilCompleted(task);
        return task;
    }

    /// <summary>
    /// A version splits at the hundreds: 1650 is 16 and 50, 1700 is 17 and 0. The client is 16.1,
    /// so 1699 still passes and 1700 raises the demand. 999 and 0 are accepted without a demand but
    /// log a parse error, which the null in the last column stands for.
    /// </summary>
    [Theory]
    [InlineData(1601, true, "GameVersion: 16.1 / ServerVersion: 16.1")]
    [InlineData(1650, true, "GameVersion: 16.1 / ServerVersion: 16.50")]
    [InlineData(1699, true, "GameVersion: 16.1 / ServerVersion: 16.99")]
    [InlineData(1700, false, "GameVersion: 16.1 / ServerVersion: 17.0")]
    [InlineData(999, true, null)]
    [InlineData(0, true, null)]
    public void OnlyANewerMajorVersionDemandsAnUpdate(int serverVersion, bool accepted, string? logged)
    {
        Assert.Equal(accepted, GetServerConfigurationTask.CheckNeedUpdateClient(serverVersion));

        Assert.Equal(accepted ? 0 : 1, NeedUpdateCount);
        if (logged == null)
        {
            ExpectLoggedError("ServerGameVersion incorert");
            Assert.Equal(["ServerGameVersion incorert: cannot parse to minor/major"], Logged(LogType.Error));
        }
        else
        {
            Assert.Contains(WebServerPrefix + logged, Logged(LogType.Log));
            Assert.Empty(Logged(LogType.Error));
        }
    }

    [Fact]
    public void ATooOldClientStopsForGoodBehindTheUpdateDemand()
    {
        Answer(Settings(1700, Server("a.k.net")));
        GetServerConfigurationTask task = Launch();

        RunUntilRequests(1);
        // Five seconds of game time, well past the one-second retry of unusable settings, so the
        // single request below shows that the task does not ask again.
        EngineLoop.RunFrames(50, 0.1f);

        Assert.Equal(1, NeedUpdateCount);
        // The task neither completes nor fails, so whatever waits for its end does not go on. No
        // peer was made, as the version check comes before the pings.
        Assert.Equal(Task.State.Active, task.CurrentState);
        Assert.Single(Http.Received);
        Assert.Equal(0, Peers.Created);
        Assert.Null(task.BestServer);
    }

    /// <summary>
    /// The fetch, the parsing and the content can each fail. Valid JSON of the wrong shape, such as
    /// an array at the root or an object under servers, counts as unreadable, while a missing
    /// server list is treated like an empty one. Status 0 rejects the settings even though they
    /// list a server. {0} takes the address that was asked.
    /// </summary>
    [Theory]
    [InlineData("", SituationEvent.Type.ServerListTask_ModelNull, "the settings could not be fetched from {0}: HTTP 404 Not Found")]
    [InlineData("<html>maintenance</html>", SituationEvent.Type.ServerListTask_ModelNull, "the settings from {0} are unreadable")]
    [InlineData("[{\"status\":1}]", SituationEvent.Type.ServerListTask_ModelNull, "the settings from {0} are unreadable")]
    [InlineData("{\"status\":1,\"servers\":{\"domain\":\"a.k.net\"}}", SituationEvent.Type.ServerListTask_ModelNull, "the settings from {0} are unreadable")]
    [InlineData("{\"status\":0,\"protocol_version\":1601,\"servers\":[{\"domain\":\"a.k.net\"}]}", SituationEvent.Type.ServerListTask_ModelNull, "the settings from {0} say they are not valid (status 0)")]
    [InlineData("{\"status\":1,\"protocol_version\":1601,\"servers\":[]}", SituationEvent.Type.ServerListTask_NoServers, "the settings list no game server")]
    [InlineData("{\"status\":1,\"protocol_version\":1601}", SituationEvent.Type.ServerListTask_NoServers, "the settings list no game server")]
    public void UnusableSettingsAreToldAndFetchedAgainAfterASecond(string firstBody, SituationEvent.Type situation, string cause)
    {
        if (situation == SituationEvent.Type.ServerListTask_NoServers)
        {
            ExpectLoggedError("GetServerConfigurationTask:Servers 0");
        }
        // The first request gets the unusable body and the second a good one, so the same task can
        // finish by its own retry.
        Answer(firstBody, Settings(1601, Server("a.k.net")));
        GetServerConfigurationTask task = Launch();

        Assert.True(FramePump.RunFramesUntil(() => Situations.Count > 0), "the failure was not told");
        Assert.Equal([situation], Situations);
        Assert.Equal(situation == SituationEvent.Type.ServerListTask_NoServers, Logged(LogType.Error).Contains("GetServerConfigurationTask:Servers 0"));
        // Why, naming the address asked, and when the next try comes: a warning, as the client recovers by retrying.
        string failure = string.Format(System.Globalization.CultureInfo.InvariantCulture, cause, Http.BaseUrl.TrimEnd('/') + "/" + SettingsPath);
        Assert.Equal(["Connection failed at ReceivingConfig: " + failure + "; trying again in 1 s"], Logged(LogType.Warning));

        // The two steps bracket the pause: 0.5 s after the failure no download is active, and at
        // 1.1 s the next one is.
        EngineLoop.RunFrame(0.5f);
        Assert.Null(TaskManager.Instance!.FindActive<GetServerListTask>());
        EngineLoop.RunFrame(0.6f);
        Assert.NotNull(TaskManager.Instance!.FindActive<GetServerListTask>());

        RunUntilRequests(2);
        RunUntilCompleted(task);
        Assert.Equal("a.k.net", task.BestServer!.domain);
        Assert.Equal(2, Http.Received.Count);
        Assert.Empty(Logged(LogType.Exception));
    }

    [Fact]
    public void TheSettingsAreAskedForThisPlatformAndVersionAndReplaceTheRegisteredOnes()
    {
        GetServerConfigurationTask task = ChooseAmong(Server("a.k.net"));

        Assert.Equal("/" + SettingsPath, Http.Received.Single().Path);
        Assert.Equal("a.k.net", ModelManager.Instance!.ServerConfigurationModel.servers.Single().domain);
    }

    [Fact]
    public void TheFirstOfEquallyFastServersIsChosenAndTheWholeSettingsAreStored()
    {
        GetServerConfigurationTask task = ChooseAmong(Server("a.k.net"), Server("b.k.net"));

        // Both answer in memory at once: 0 ms is a measurement, and the tie keeps the first.
        Assert.Equal("a.k.net", task.BestServer!.domain);
        Assert.Equal(2, Peers.Created);
        // The store keeps the whole list, each server with its pingResult and its choosedServer
        // flag. A later choice finds the cached server by that flag.
        JObject stored = JObject.Parse(StoredPingResults);
        Assert.Equal(1601, (int)stored["protocol_version"]!);
        Assert.Equal(1, (int)stored["status"]!);
        Assert.Equal([0L, 0L], stored["servers"]!.Select(s => (long)s["pingResult"]!));
        Assert.Equal([true, false], stored["servers"]!.Select(s => (bool)s["choosedServer"]!));
        Assert.Equal("a.k.net", Cache.GetChoosedServer()!.domain);
        Assert.Contains(AllLogged(), m => m.EndsWith("PingResult:b.k.net / 0ms", System.StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreachableServerLosesToOneThatAnswered()
    {
        // No host: the first pinger cannot even start connecting.
        GetServerConfigurationTask task = ChooseAmong(Server(""), Server("b.k.net"));

        Assert.Equal("b.k.net", task.BestServer!.domain);
        // A server that did not answer is left at long.MaxValue, so the measured 0 ms wins
        // although it stands second in the list.
        Assert.Equal(long.MaxValue, Cache.Model!.servers[0].pingResult);
        Assert.Equal(0, Cache.Model.servers[1].pingResult);
    }

    [Fact]
    public void WhenNoServerAnswersTheFirstIsChosenAndSaved()
    {
        // With no room for peers the game server turns both pingers away. Both results are then
        // long.MaxValue, and the tie goes to the first server, as it does between equal
        // measurements.
        GameServer.MaxPeers = 0;
        GetServerConfigurationTask task = ChooseAmong(Server("a.k.net"), Server("b.k.net"));

        Assert.Equal("a.k.net", task.BestServer!.domain);
        Assert.Equal([long.MaxValue, long.MaxValue], Cache.Model!.servers.Select(s => s.pingResult));
        Assert.True(Cache.Model.servers[0].choosedServer);
    }

    /// <summary>
    /// The cached choice is b.k.net in eu at 10.0.0.2. The first row repeats all three values and
    /// needs no ping; each other row changes one of them and forces a new one. The port is not
    /// compared: the cache has 7777 and the fresh list 9090.
    /// </summary>
    [Theory]
    [InlineData("b.k.net", "eu", "10.0.0.2", false)]
    [InlineData("b.k.net", "eu", "10.0.0.9", true)]
    [InlineData("b.k.net", "us", "10.0.0.2", true)]
    [InlineData("c.k.net", "eu", "10.0.0.2", true)]
    public void TheCachedChoiceHoldsWhileTheFreshListHasItsRegionAndAddress(string freshDomain, string freshRegion, string freshIp, bool pinged)
    {
        // Settings writes no choice, so the flag and an earlier ping of 20 are spliced in behind
        // the domain of b.k.net only.
        string cached = Settings(1601, Server("a.k.net"), Server("b.k.net", "eu", "10.0.0.2", "7777")).Replace(
            "\"domain\":\"b.k.net\"", "\"domain\":\"b.k.net\",\"choosedServer\":true,\"pingResult\":20", System.StringComparison.Ordinal);
        DataStorage.SetString(DataStorage.StorageKey.Server_PingResults, cached);
        // After a new ping a.k.net wins the tie at 0 ms, so the chosen domain also tells which of
        // the two ways was taken.
        GetServerConfigurationTask task = ChooseAmong(Server("a.k.net"), Server(freshDomain, freshRegion, freshIp));

        Assert.Equal(pinged ? 2 : 0, Peers.Created);
        if (pinged)
        {
            Assert.Equal("a.k.net", task.BestServer!.domain);
            Assert.NotEqual(cached, StoredPingResults);
            Assert.Contains(AllLogged(), m => m.EndsWith("Cached Result Not Found Or \u0421ompromised", System.StringComparison.Ordinal));
        }
        else
        {
            // The cached item itself, with the port it was chosen with, and the store as it was.
            Assert.Equal(("b.k.net", "7777"), (task.BestServer!.domain, task.BestServer.port));
            Assert.Equal(cached, StoredPingResults);
        }
    }

    [Fact]
    public void ACorruptCacheIsPassedByWithAPing()
    {
        ExpectLoggedError("ServerPingResultModel: stored ping results unreadable");
        // The JSON breaks off inside the first server and cannot be parsed. The task then goes on
        // as if nothing were cached and ends with a usable choice in the model.
        DataStorage.SetString(DataStorage.StorageKey.Server_PingResults, "{\"servers\":[{");
        GetServerConfigurationTask task = ChooseAmong(Server("a.k.net"));

        Assert.Equal(1, Peers.Created);
        Assert.Equal("a.k.net", task.BestServer!.domain);
        Assert.Equal("a.k.net", Cache.GetChoosedServer()!.domain);
    }
}
