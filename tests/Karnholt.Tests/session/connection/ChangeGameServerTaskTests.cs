/*
 * Checks what picking another game server does: the stored ping results get the new choice, the
 * user data is saved, and about a second later the client drops its session and heads for the
 * lobby. Pick launches the task with a newly made item; the tests then step frames and read the
 * store, the log and the scene state. The store changes within the launch itself, while the save
 * and the scene change need frames.
 */
using System.Linq;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Session.Connection;

public sealed class ChangeGameServerTaskTests : ConnectionTest
{
    private static ServerRemoteConfigurationModelServerItem Item(string domain, bool chosen = false) =>
        new() { domain = domain, region_id = "eu", lastip = "10.0.0.1", choosedServer = chosen };

    private static string Stored => DataStorage.GetString(DataStorage.StorageKey.Server_PingResults);

    private static void Pick(string domain) => new ChangeGameServerTask(Item(domain)).Launch();

    [Fact]
    public void ThePickBecomesTheOnlyChosenServerInTheStoreAndTheClientGoesBackToTheLobbyAfterOneSecond()
    {
        // The test's scene has no scene context, which the trip to the lobby reports.
        ExpectNoSceneContext();
        BeConnectedAndLoggedIn();
        var cache = new ServerPingResultModelData { servers = [Item("a.example", chosen: true), Item("b.example"), Item("b.example")] };
        DataStorage.SetString(DataStorage.StorageKey.Server_PingResults, ConfigJson.Serialize(cache));

        Pick("b.example");

        Assert.True(UIManager.Instance!.GetWindow<LoadingWindow>()!.IsShowing);
        ServerPingResultModelData stored = ConfigJson.Parse<ServerPingResultModelData>(Stored);
        // No frame has run yet. The old choice is cleared, and both entries with the picked domain
        // are flagged, so the search does not end at the first match.
        Assert.Equal([false, true, true], stored.servers.Select(s => s.choosedServer));
        // The user data goes to the server before the client leaves it.
        Assert.True(FramesUntil(static () => CountLogged("ChangeGameServerTask User Data Saved") == 1));
        Assert.Contains(Requests, static r => r.Request.OperationCode == RequestOperationCode.SaveUserData && r.Delivery.Encrypt);
        // The frames spent on the save count towards the second as well: 0.8 s more stays short of
        // it, and the next 0.2 s passes it.
        EngineLoop.RunFor(0.8f, StepFrame);
        Assert.Equal(SceneStateMachine.State.LobbyScene, SceneStateMachine.Instance.CurrentState);
        Assert.True(NetworkEngine.Instance!.IsValid());

        EngineLoop.RunFor(0.2f, StepFrame);

        Assert.Equal(SceneStateMachine.State.LoadingSceneToLobbyScene, SceneStateMachine.Instance.CurrentState);
        Assert.False(NetworkEngine.Instance.IsValid());
        Assert.False(AuthManager.Instance!.IsValid());
    }

    [Fact]
    public void WithoutPingResultsThePickIsLoggedTheStoreLeftAloneAndTheClientStillReconnects()
    {
        ExpectLoggedError("ChangeGameServerTask: no ping results");
        // Not connected: the save cannot go out, which changes nothing else.
        ExpectLoggedError("BaseSendRequest: Activate wasSendingSuccesseded: false");
        ExpectNoSceneContext();
        Pick("b.example");
        // Just past the one-second delay, which runs out although no user data could be saved.
        EngineLoop.RunFor(1.1f, StepFrame);

        // The test's scene has no scene context, which the trip to the lobby reports too.
        Assert.Equal("ChangeGameServerTask: no ping results to keep the choice in", Logged(LogType.Error)[0]);
        Assert.Equal(string.Empty, Stored);
        Assert.Equal(1, CountLogged("ChangeGameServerTask User Data Not Saved"));
        Assert.Equal(SceneStateMachine.State.LoadingSceneToLobbyScene, SceneStateMachine.Instance.CurrentState);
    }
}
