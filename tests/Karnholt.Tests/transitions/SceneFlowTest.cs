using System;
using System.Collections.Generic;
using Core;
using Engine;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Shell;

/// <summary>The game's own scenes and templates, driven by real frames of one physics step each.</summary>
public abstract class SceneFlowTest : KarnholtTest
{
    protected const int FrameBudget = 600;

    /// <summary>The persistent objects of the base initialisation, then the provider object the first manager makes.</summary>
    protected static readonly string[] BootObjects =
        ["SoundManager", "GameObjectFactory", "NativeManager", "NativeWebGLManager", "DebugTools", nameof(TimingEngineProvider)];

    private static readonly string[] FlowPrefixes = ["<color=green>Manager: </color>", "<color=#8B008B>Gameplay: </color>"];

    private protected readonly SceneFlowRecorder Recorder;

    private readonly EventObserver<SceneContextEvent> _lobbyObserver = new();

    protected SceneFlowTest()
        : base(bootsClient: true)
    {
        Client.Pacing = ClientHost.Stepped(StepFrame);
        // The background checks of the settings go to a port where nothing listens, never off the machine.
        ClientHost.PointAt("http://127.0.0.1:" + LoopbackHttpServer.FreePort());
        _lobbyObserver.Subscribe(OnSceneEvent);
        Recorder = new SceneFlowRecorder();
    }

    public override void Dispose()
    {
        Recorder.Dispose();
        base.Dispose();
    }

    /// <summary>The scene flow's log lines (categories Managers and Gameplay) since <paramref name="from"/>, without their prefix.</summary>
    protected static List<string> FlowLines(int from)
    {
        var lines = new List<string>();
        List<string> logged = AllLogged();
        for (int i = from; i < logged.Count; i++)
        {
            foreach (string prefix in FlowPrefixes)
            {
                if (logged[i].StartsWith(prefix, StringComparison.Ordinal))
                {
                    lines.Add(logged[i][prefix.Length..]);
                }
            }
        }
        return lines;
    }

    /// <summary>
    /// The scene flow is tested beside a session that is up in the lobby: the lobby finds the client connected and
    /// logged in, so its transition goes on at once. The stand-in session has no server to hear that a fight is
    /// left, so on the way back through the loading scene it counts as down and the lobby loads at once. The
    /// session's own road, the leave request included, is tested with a server.
    /// </summary>
    private void OnSceneEvent(SceneContextEvent sceneEvent)
    {
        // A lobby started before the base initialisation is only passed through.
        if (sceneEvent.Type != SceneContextEvent.EventType.SceneStartLoading || !NetworkEngine.IsInitialized())
        {
            return;
        }
        if (sceneEvent.Scene == SceneContext.SceneName.LobbyScene)
        {
            NetworkEngine.Instance!.StateType = GameState.StateType.Connected;
            AuthManager.Instance!.OnAuthCompleted();
        }
        else if (sceneEvent.Scene == SceneContext.SceneName.LoadingScene)
        {
            NetworkEngine.Instance!.StateType = GameState.StateType.Disconnected;
        }
    }

    /// <summary>The names of the persistent root objects, in the order they were made.</summary>
    protected static List<string> PersistentRoots()
    {
        var names = new List<string>();
        foreach (Behaviour behaviour in EngineObject.FindAll<Behaviour>())
        {
            GameObject go = behaviour.GameObject;
            if (go.IsPersistent && go.Transform.Parent == null && !names.Contains(go.Name))
            {
                names.Add(go.Name);
            }
        }
        return names;
    }

    protected static MapConfig Arena() => new() { ConfigId = 3, SceneName = GameScenes.Arena01, BattleType = BattleType.Arena };

    /// <summary>Starts the build in <paramref name="firstScene"/> and runs until the lobby is set up.</summary>
    protected void Boot(string firstScene = GameContent.FirstScene)
    {
        Client.Start(firstScene);
        RunUntilLoaded(SceneContext.SceneName.LobbyScene);
    }

    /// <summary>Runs until <paramref name="recorder"/> (the test's own by default) has heard the scene's set-up end.</summary>
    private protected void RunUntilLoaded(SceneContext.SceneName scene, SceneFlowRecorder? recorder = null)
    {
        SceneFlowRecorder heard = recorder ?? Recorder;
        RunUntil(() => heard.Heard(SceneContextEvent.EventType.SceneLoaded, scene));
    }

    protected void RunUntil(Func<bool> condition) =>
        Assert.True(Client.RunUntil(condition, FrameBudget), "not reached within the frame budget");

    /// <summary>Runs until no scene transition is left active, so a finishing loading transition is seen too.</summary>
    protected void RunUntilTransitionsEnd() => RunUntil(() =>
        TaskManager.Instance!.FindActive<TransitionLoadingSceneInitializingTask>() == null
        && TaskManager.Instance.FindActive<TransitionLoadingSceneToLobbyTask>() == null
        && TaskManager.Instance.FindActive<TransitionLoadingSceneToBattleTask>() == null);
}
