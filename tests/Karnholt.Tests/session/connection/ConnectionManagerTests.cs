/*
 * Exercises the connection sequence: close the old connection, get the settings and choose a
 * server, connect, log in, and only then run the caller's callback. Tests start it with
 * StartConnection, step frames with RunSequenceUntil, and judge it by the order of its log lines,
 * the requests received and the validity of the session. Refusals, second starts, a lost
 * connection and a quiet logged-in lobby are covered too. NextLogins, Server.MaxPeers, ServerRuns
 * and the mapped settings body shape the answers and must be set before the sequence reaches the
 * step concerned.
 */
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Karnholt.Fixtures;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.Connection;

public sealed class ConnectionManagerTests : ConnectionTest
{
    /// <summary>
    /// SequenceLog matches these by the end of a line and drops every other line. A new step's text
    /// has to be added here before the order checks can see it.
    /// </summary>
    private static readonly string[] SequenceLines =
    [
        "GetServerConfigurationTask COMPLETED", "GameServerConnectionTask COMPLETED", "GameServerConnectionManager Starting Auth",
        "GetServerConfigurationTask FAILED", "GameServerConnectionTask FAILED", "AuthTask COMPLETED", "AuthTask FAILED",
    ];

    private readonly EventObserver<ConnectionFailedEvent> _failures = new();
    /// <summary>
    /// Step and cause of each failed attempt. It stays empty unless a test subscribes OnFailure.
    /// </summary>
    private readonly List<(GameServerConnectionManager.ConnectingState, string)> _failed = new();
    /// <summary>
    /// Separate counters for the callbacks of two starts, so that a callback dropped by a later
    /// start shows as zero.
    /// </summary>
    private int _firstCalls;
    private int _secondCalls;

    /// <summary>
    /// Whether the window was spawned is asked first, because GetWindow's result is used without a
    /// null check. A spawned window can still be hidden.
    /// </summary>
    private static bool ConnectingWindowShowing =>
        UIManager.Instance!.IsWindowsSpawned<ConnectingWindow>() && UIManager.Instance.GetWindow<ConnectingWindow>()!.IsShowing;

    /// <summary>
    /// The connection and the login are separate states, and a session needs both.
    /// </summary>
    private static bool SessionValid => NetworkEngine.Instance!.IsValid() && AuthManager.Instance!.IsValid();

    /// <summary>The sequence's own log lines, in order, without their category.</summary>
    private static List<string> SequenceLog() =>
        AllLogged().Select(line => SequenceLines.FirstOrDefault(line.EndsWith)).Where(line => line != null).ToList()!;

    private void First() => _firstCalls++;

    private void Second() => _secondCalls++;

    private void OnFailure(ConnectionFailedEvent failure) => _failed.Add((failure.Step, failure.Cause));

    [Fact]
    public void WhileConnectedAndLoggedInTheCallbackRunsAtOnceWithoutAPopup()
    {
        BeConnectedAndLoggedIn();

        Connection.StartConnection(false, First);

        // No frame was stepped since the start, so the callback ran inside StartConnection itself.
        Assert.Equal(1, _firstCalls);
        Assert.Equal(1, CountLogged("GameServerConnectionManager: coonecting valid, nothing todo."));
        Assert.False(UIManager.Instance!.IsWindowsSpawned<ConnectingWindow>());
        Assert.Empty(Requests);
    }

    [Fact]
    public void AForcedStartOnAValidSessionClosesTheConnectionAndRunsTheWholeSequenceBeforeItsCallback()
    {
        BeConnectedAndLoggedIn();
        // Kept for the comparison at the end: a valid session alone would not show that the
        // connection was replaced.
        Peer before = Engine.Peer!;

        Connection.StartConnection(true, First);
        Assert.Equal(0, _firstCalls);
        // Already invalid before the first frame, while the callback is still waiting.
        Assert.False(SessionValid);
        Assert.True(RunSequenceUntil(() => Connection.CurrentConnectingState == GameServerConnectionManager.ConnectingState.ReceivingConfig));
        // The old connection is gone before the settings are asked for.
        Assert.Equal(GameState.StateType.Disconnected, Engine.StateType);
        Assert.True(RunSequenceUntil(() => _firstCalls > 0));
        // One more second, so that a repeated callback or a second login would show up in the
        // counts below.
        EngineLoop.RunFor(1f, StepFrame);

        Assert.Equal(1, _firstCalls);
        Assert.True(SessionValid);
        Assert.NotSame(before, Engine.Peer);
        Assert.Single(Server.Peers);
        Assert.Equal(["GetServerConfigurationTask COMPLETED", "GameServerConnectionTask COMPLETED", "GameServerConnectionManager Starting Auth", "AuthTask COMPLETED"], SequenceLog());
        Assert.Equal(RequestOperationCode.Authenticate, Requests.Single().Request.OperationCode);
        Assert.Equal(0, CountLogged("GameServerConnectionManager: coonecting valid, nothing todo."));
    }

    [Fact]
    public void TheSequenceChoosesConnectsAndLogsInWhileThePopupShowsEachStep()
    {
        var labels = new List<string>();
        Connection.StartConnection(false, First);

        Assert.True(RunSequenceUntil(() =>
        {
            if (ConnectingWindowShowing)
            {
                string text = UIManager.Instance!.GetWindow<ConnectingWindow>()!.LabelError!.Text;
                // The window is read in every frame, so only a changed text is recorded, which
                // leaves the steps in their order.
                if (labels.Count == 0 || labels[^1] != text)
                {
                    labels.Add(text);
                }
            }
            return _firstCalls > 0;
        }));

        Assert.Equal(1, _firstCalls);
        Assert.True(SessionValid);
        Assert.Equal(GameServerDomain, Connection.CurrentConnectingServer!.domain);
        // None stands at both ends: before the settings are asked for, and again once the login is
        // through.
        Assert.Equal(
            [GameServerConnectionManager.ConnectingState.None, GameServerConnectionManager.ConnectingState.ReceivingConfig,
             GameServerConnectionManager.ConnectingState.Connecting, GameServerConnectionManager.ConnectingState.Authentication,
             GameServerConnectionManager.ConnectingState.None],
            States);
        // Empty texts and repeats are dropped and just the first three labels are compared, so
        // whatever the window shows after the login does not matter.
        Assert.Equal(
            [Text("[connectingWindow_desc_GetingConfig]"), "Connecting to " + GameServerDomain + "...", "Logging in to " + GameServerDomain + "..."],
            labels.Where(label => label.Length > 0).Distinct().Take(3));
        EngineLoop.RunFor(1f, StepFrame); // the hide animation runs out
        Assert.False(ConnectingWindowShowing);
        Assert.Equal(["GetServerConfigurationTask COMPLETED", "GameServerConnectionTask COMPLETED", "GameServerConnectionManager Starting Auth", "AuthTask COMPLETED"], SequenceLog());
        Assert.Equal(RequestOperationCode.Authenticate, Requests.Single().Request.OperationCode);

        // Valid now: the lobby's next start goes on at once.
        Connection.StartConnection(false, Second);
        Assert.Equal(1, _secondCalls);
    }

    [Fact]
    public void AFailedLoginStartsOverFromClosingTheConnectionAndGetsThereInTheEnd()
    {
        // One queued answer refuses the first login; the queue is empty for the second, which is
        // then accepted.
        NextLogins.Enqueue(request => LoginAnswer(request, returnCode: 1));
        Connection.StartConnection(false, First);

        Assert.True(RunSequenceUntil(() => _firstCalls > 0));

        Assert.Equal(
            ["GetServerConfigurationTask COMPLETED", "GameServerConnectionTask COMPLETED", "GameServerConnectionManager Starting Auth", "AuthTask FAILED",
             "GetServerConfigurationTask COMPLETED", "GameServerConnectionTask COMPLETED", "GameServerConnectionManager Starting Auth", "AuthTask COMPLETED"],
            SequenceLog());
        Assert.Equal(["Connection failed at Authentication: the game server refused the login; trying again in 1 s"], Logged(LogType.Warning));
        // A refused login goes back to the very beginning, so the settings are downloaded twice as
        // well. A refused connect does not do that.
        Assert.Equal(2, Http.Received.Count(r => r.Path == "/" + SettingsPath));
        Assert.Equal(2, CountLogged("GameServerConnectionTask: Peer start connection - waiting for result"));
        Assert.Equal(1, _firstCalls);
        Assert.True(SessionValid);
    }

    [Fact]
    public void ARefusedConnectIsTriedAgainAfterPausesThatDoubleUpToEightSecondsAndTheLobbyStaysWhereItIs()
    {
        // The pause doubles from 1 s and stops growing at 8 s. Five refusals use up the list, and
        // the sixth connect succeeds.
        float[] pauses = [1f, 2f, 4f, 8f, 8f];
        Server.MaxPeers = 0;
        var attempts = new List<float>();
        bool waiting = false;
        _failures.Subscribe(OnFailure);
        Connection.StartConnection(false, First);

        Assert.True(RunSequenceUntil(() =>
        {
            bool nowWaiting = NetworkEngine.Instance!.StateType == GameState.StateType.WaitingForConnection;
            // Counts a connect in the frame in which the engine starts waiting, not in each frame
            // it goes on waiting.
            if (nowWaiting && !waiting)
            {
                attempts.Add(Time.UnscaledTime);
            }
            waiting = nowWaiting;
            // The fifth failure is told before its pause begins to run out, so the server has room
            // again by the time of the sixth connect.
            if (_failed.Count == pauses.Length)
            {
                Server.MaxPeers = 64;
            }
            return _firstCalls > 0;
        }));

        // Each refusal takes a few frames; the pause after it is what stands between two connects.
        Assert.Equal(pauses.Length + 1, attempts.Count);
        // The gap between two connects is the refusal's few frames plus the pause, so it may run
        // over by up to 0.2 s but never fall short. For i = 2 it must lie between 4 and 4.2 s.
        for (int i = 0; i < pauses.Length; i++)
        {
            Assert.InRange(attempts[i + 1] - attempts[i], pauses[i], pauses[i] + 0.2f);
        }
        Assert.All(_failed, failure => Assert.Equal((GameServerConnectionManager.ConnectingState.Connecting, "the game server game.local:5055 (udp) is full"), failure));
        Assert.Equal(
            pauses.Select(pause => "Connection failed at Connecting: the game server game.local:5055 (udp) is full; trying again in " + pause + " s"),
            Logged(LogType.Warning));
        // Nothing was lost: the connection never came up.
        Assert.DoesNotContain(Situations, situation => situation.Type == SituationEvent.Type.InternetConnectionError);
        Assert.Contains("GameServerConnectionTask FAILED", SequenceLog());
        // Retries repeat only the connect. The chosen server is kept, so the settings task
        // completes once for all six attempts.
        Assert.Equal(1, CountLogged("GetServerConfigurationTask COMPLETED"));
        Assert.True(CountLogged("(!) OnGameServerDisconnected but connectins in progress, all will be fine!") > 0);
        Assert.Equal(SceneStateMachine.State.LobbyScene, SceneStateMachine.Instance.CurrentState);
        Assert.True(SessionValid);
    }

    [Fact]
    public void ASecondStartMidSequenceDropsTheFirstCallbackAndTheOldLoginsLateEndChangesNothing()
    {
        // The stopped sequence's login still times out.
        ExpectLoggedError("BaseSendRequest:FailAfterTimeout");
        // A null answer leaves the first login open, so the sequence is still at that step when
        // the second start arrives.
        NextLogins.Enqueue(static _ => null);
        Connection.StartConnection(false, First);
        Assert.True(RunSequenceUntil(() => Requests.Any(r => r.Request.OperationCode == RequestOperationCode.Authenticate)));

        Connection.StartConnection(false, Second);
        Assert.True(RunSequenceUntil(() => _secondCalls > 0));
        // Taken once the second session is valid; an event raised by the old login's time-out
        // would make the count differ at the end.
        int eventsAtValid = AuthEvents.Count;
        // Past the old login's 8 s time-out.
        EngineLoop.RunFor(9f, StepFrame);

        Assert.Equal(0, _firstCalls);
        Assert.Equal(1, _secondCalls);
        Assert.Equal(1, CountLogged("(!) GameServerConnectionManager connection in progress it will STOPED!"));
        Assert.True(SessionValid);
        Assert.Equal(AuthManager.AuthState.Valid, AuthEvents[^1]);
        Assert.Equal(eventsAtValid, AuthEvents.Count);
        Assert.NotEqual(Text("[notification_authTask_requestError]"), Notification);
    }

    [Fact]
    public void ASecondStartWhileTheSettingsAreUnusableLeavesOneSettingsTaskRetrying()
    {
        ExpectLoggedError("ServerGameVersion incorert");
        // Status 0 makes the settings unusable at each download, so the task goes on retrying
        // until something stops it. The body has no protocol_version either, hence the version
        // error expected above.
        Http.Map(SettingsPath, 200, "{\"status\":0}", "application/json");
        Connection.StartConnection(false, First);
        Assert.True(RunSequenceUntil(() => SettingsDownloads() >= 2));

        Connection.StartConnection(false, Second);
        int atRestart = SettingsDownloads();
        // Three further downloads give a task left over from the first start time to show itself
        // beside the new one.
        Assert.True(RunSequenceUntil(() => SettingsDownloads() >= atRestart + 3));

        // The stopped sequence's task ended with it and asks no more; only the new one retries.
        Assert.Single(TaskManager.Instance!.FindActive<GetServerConfigurationTask>()!);
        Assert.Equal(0, _firstCalls + _secondCalls);
    }

    [Fact]
    public void AStartFromTheCompletionCallbackWhileTheSettingsKeepFailingLeavesOneSettingsTaskRetrying()
    {
        ExpectLoggedError("ServerGameVersion incorert");
        Connection.StartConnection(false, RestartWithUnusableSettings);
        // The first download belongs to the sequence that succeeded, so three of them mean that
        // the restarted one has already retried.
        Assert.True(RunSequenceUntil(() => SettingsDownloads() >= 3));
        Assert.Single(TaskManager.Instance!.FindActive<GetServerConfigurationTask>()!);

        // A start while the restarted sequence retries stops it.
        Connection.StartConnection(false, Second);
        int atRestart = SettingsDownloads();
        Assert.True(RunSequenceUntil(() => SettingsDownloads() >= atRestart + 3));

        Assert.Single(TaskManager.Instance!.FindActive<GetServerConfigurationTask>()!);
        // This one call is RestartWithUnusableSettings counting itself. The First it hands to the
        // forced start would raise the count to 2, but that sequence never completes.
        Assert.Equal(1, _firstCalls);
        Assert.Equal(0, _secondCalls);
        // Only that last start found a sequence running: the one from the callback found the finished one gone.
        Assert.Equal(1, CountLogged("(!) GameServerConnectionManager connection in progress it will STOPED!"));
    }

    /// <summary>The first sequence's callback: the settings become unusable and a forced start begins again.</summary>
    private void RestartWithUnusableSettings()
    {
        _firstCalls++;
        // Mapped before the start, so that the new sequence gets the unusable body from its first
        // download on.
        Http.Map(SettingsPath, 200, "{\"status\":0}", "application/json");
        // Forced, because the session is valid at this point and a plain start would run its
        // callback at once instead of a new sequence.
        Connection.StartConnection(true, First);
    }

    private int SettingsDownloads() => Http.Received.Count(r => r.Path == "/" + SettingsPath);

    [Fact]
    public void ASecondStartWhileConnectingEndsTheOldConnectionWaitWithoutItWatchingTheNewConnection()
    {
        ServerRuns = false; // the first connect stays unanswered
        Connection.StartConnection(false, First);
        Assert.True(RunSequenceUntil(() => Connection.CurrentConnectingState == GameServerConnectionManager.ConnectingState.Connecting));
        // The server answers again before the second start, so only the first connect is left
        // without an answer.
        ServerRuns = true;

        Connection.StartConnection(false, Second);
        Assert.True(RunSequenceUntil(() => _secondCalls > 0));

        Assert.Equal(0, _firstCalls);
        Assert.True(SessionValid);
        // The stopped wait must report nothing. A FAIL would mean it ran on to its end, and a
        // second OK that it took the new connection for its own.
        Assert.Equal(0, CountLogged("GameServerConnectionTask WaitingForConnectionResult - FAIL"));
        Assert.Equal(1, CountLogged("GameServerConnectionTask WaitingForConnectionResult - OK"));
    }

    [Fact]
    public void ALostConnectionInABattleInvalidatesTheSessionAndGoesBackToTheLobby()
    {
        // The battle here is no scene with a context; leaving it reports that.
        ExpectNoSceneContext();
        Connection.StartConnection(false, First);
        Assert.True(RunSequenceUntil(() => _firstCalls > 0));
        // Makes sure there are stored results, as finding them gone afterwards would otherwise
        // prove nothing.
        Assert.False(string.IsNullOrEmpty(DataStorage.GetString(DataStorage.StorageKey.Server_PingResults)));
        EnterScene(SceneContext.SceneName.BattleScene);

        // Cut from the server's side, so the client meets a loss it did not ask for.
        ServerSide().Disconnect();
        Assert.True(FramesUntil(() => SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.LoadingSceneToLobbyScene));

        Assert.False(NetworkEngine.Instance!.IsValid());
        Assert.False(AuthManager.Instance!.IsValid());
        // Only the stored results are cleared; the model in memory still knows the chosen server.
        Assert.Equal(string.Empty, DataStorage.GetString(DataStorage.StorageKey.Server_PingResults));
        Assert.NotNull(ModelManager.Instance!.ServerPingResultModel.GetChoosedServer());
    }

    [Fact]
    public void SixHundredFramesOfALoggedInLobbyAllocateNothing()
    {
        // Added so that the measured frames include this manager as well.
        Add<ServersUpdatingCheckManager>();
        Connection.StartConnection(false, First);
        // Waits for open HTTP requests too, since an answer arriving later could allocate within
        // the measured frames.
        Assert.True(RunSequenceUntil(() => _firstCalls > 0 && WebRequest.InFlightCount == 0));
        EngineLoop.RunFor(1f, Frame); // the popup's hide and the sequence's last frame
        NetworkObjectFactory.Instance!.IdleTimer = 0f;

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 600; i++)
        {
            // The server is stepped on the measured thread, so its own work has to be free of
            // allocations as well.
            Server.Service();
            EngineLoop.RunFrame(Frame);
        }
        // Read before the asserts, whose own allocations would otherwise be counted.
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
        Assert.True(SessionValid);
    }

    /// <summary>
    /// Without the development server the item's domain is used, wss becomes WebSocketSecure, and
    /// both ws and udp become WebSocket. With it, the address comes from DevServerSettings and the
    /// protocol is WebSocketSecure although the item says ws. The port is the item's 7000 in every
    /// row.
    /// </summary>
    [Theory]
    [InlineData("wss", false, GameServerDomain, TransportProtocol.WebSocketSecure)]
    [InlineData("ws", false, GameServerDomain, TransportProtocol.WebSocket)]
    [InlineData("udp", false, GameServerDomain, TransportProtocol.WebSocket)]
    [InlineData("ws", true, "dev.local", TransportProtocol.WebSocketSecure)]
    public void TheConnectionGoesToTheItemsDomainOrToTheDevelopmentServer(string protocol, bool devServer, string ip, TransportProtocol expected)
    {
        NetworkSettings.ConnectToDevServer = devServer;
        NetworkSettings.DevServerSettings = new ConnectionSettings { IP = "dev.local" };

        ConnectionSettings settings = GameServerConnectionTask.CreateConnectionSettings(new ServerRemoteConfigurationModelServerItem { domain = GameServerDomain, port = "7000", protocol = protocol });

        Assert.Equal(ip, settings.IP);
        Assert.Equal(expected, settings.Protocol);
        Assert.Equal("7000", settings.Port);
    }
}
