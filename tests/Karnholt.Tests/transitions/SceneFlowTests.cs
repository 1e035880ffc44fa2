/*
 * Follows the client through its whole scene flow: the first start, the start-up order of the
 * managers, a web request after a real boot, and a trip into a battle and back. The base class
 * supplies the stepped frames, the recorder and the helpers that run until a scene is loaded or
 * the transitions have ended. The tests compare complete lists of events, states and log lines, so
 * an added, missing or moved step fails them. A change to the flow therefore means changing these
 * lists with it.
 */
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class SceneFlowTests : SceneFlowTest
{
    /// <summary>
    /// The index is the manager's position less one: SceneStateMachine, at index 12, has position
    /// 13. Inserting a name moves the expected position of all that follow.
    /// </summary>
    private static readonly string[] ManagerOrder =
    [
        "TimingManager", "GameServerConnectionManager", "LoadConfigManager", "WWWRequestManager", "UIManager",
        "TaskManager", "NotificationManager", "InnapManager", "SocialManager", "TimeSyncManager", "BattleLifeCycle",
        "LobbyLifeCycle", "SceneStateMachine", "CharactersMapManager", "ModelManager", "SocialProgressManager",
        "QuestManager", "AdsManager", "CrashReportManager", "QualityManager", "LogManager",
        "ServersUpdatingCheckManager", "ScreenShootManager", "MobileControlsManager", "ServerMappingManager",
        "CharacterControlsInput", "PlayerStorage", "CharacterSelectionManager", "NetworkEngine", "AuthManager",
        "NetworkObjectFactory",
    ];

    /// <summary>A lobby button: it leaves for the battle from inside a frame, as a click handler does.</summary>
    private sealed class FightButton : Behaviour
    {
        /// <summary>
        /// The test sets it to arm the button. Update clears it after the call, so the battle is
        /// requested once and not again in later frames.
        /// </summary>
        public MapConfig? Map;
        public bool AliveAfterCall;

        protected override void Update()
        {
            if (Map == null)
            {
                return;
            }
            SceneStateMachine.Instance.ProcessToBattleScene(Map);
            Map = null;
            // Read right after the request, still inside Update: the old scene must outlive the
            // handler that asked to leave it, so the unloading has to wait until the handler has
            // returned.
            AliveAfterCall = !GameObject.IsDestroyed && SceneContext.IsInstantiated();
        }
    }

    [Fact]
    public void TheFirstStartMakesThePersistentObjectsThenTheManagersAndGoesToTheLobby()
    {
        Boot();

        // The whole flow of a boot, in which the loading scene is passed through once. The lobby's
        // SceneLoaded comes before its activation, yet both are in the list when the wait for
        // SceneLoaded returns, as the condition is tested between frames.
        Assert.Equal(
            ["SceneStartLoading LoadingScene", "active LoadingScene", "SceneUnloaded LoadingScene",
             "SceneStartLoading LobbyScene", "SceneLoaded LobbyScene", "active LobbyScene"],
            Recorder.Flow);
        // The first event comes before any manager: nothing in the client hears it.
        Assert.Null(Recorder.States[0]);
        Assert.Equal(SceneStateMachine.State.LobbyScene, SceneStateMachine.Instance.CurrentState);
        // The timing manager, the first manager, makes its provider object: it comes after the five.
        Assert.Equal(BootObjects, PersistentRoots());
        Assert.Same(SceneStateMachine.Instance, GlobalContext.Instance.Get<SceneStateMachine>());
        Assert.NotNull(GlobalContext.Instance.Get<TimingManager>());
        Assert.NotNull(GlobalContext.Instance.Get<TaskManager>());
        Assert.NotNull(GlobalContext.Instance.Get<LogManager>());
        Assert.NotNull(TaskManager.Instance!.FindCompleted<TransitionLobbySceneTask>());

        // The lobby counts as loaded before the loading transition has finished, so that task is
        // looked up among the completed ones after this wait.
        RunUntilTransitionsEnd();
        Assert.NotNull(TaskManager.Instance.FindCompleted<TransitionLoadingSceneInitializingTask>());
        Assert.Equal(0, EngineLog.ProblemCount);
    }

    /// <summary>
    /// The answer is mapped before the boot and the task launched after it, with no manager set up
    /// by the test: the managers of the real start-up must carry the request to its end.
    /// </summary>
    [Fact]
    public void AfterARealBootAWebRequestIsAnsweredWithNothingAddedByHand()
    {
        using var server = new LoopbackHttpServer();
        server.Map("settings", 200, "{\"version\":3}");
        Boot();

        var task = new WWWRequestTask(server.Url("settings"), null);
        task.Launch();

        // Waiting for Failed as well ends the loop early on a failure, which the status check then
        // reports, instead of running on until the frames are used up.
        Assert.True(FramePump.RunFramesUntil(() => task.CurrentState is Task.State.Completed or Task.State.Failed), "the request did not end");
        Assert.Equal(WWWRequestManager.Status.ok, task.Status);
        Assert.Equal("{\"version\":3}", task.Responce);
    }

    /// <summary>
    /// Equal lengths, strictly rising positions and a lookup that throws beyond the last name
    /// together force the positions to be exactly 1 to 31, without gaps or duplicates.
    /// </summary>
    [Fact]
    public void EveryManagerOfTheStartUpOrderIsAddedAtItsNumber()
    {
        Assert.Equal(ManagerOrder.Length, BaseManagers.Entries.Length);
        int last = 0;
        foreach (BaseManagers.Entry entry in BaseManagers.Entries)
        {
            Assert.True(entry.Position > last, entry.Manager.Name + " is out of order");
            Assert.Equal(ManagerOrder[entry.Position - 1], entry.Manager.Name);
            last = entry.Position;
        }
    }

    /// <summary>
    /// Runs once per platform, as the expected RunInBackground differs: false on iOS, true on
    /// Android. The platform flags are set before the boot, since its scenes already read them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATripIntoABattleAndBackGivesTheSceneEventsInOrderAndKeepsTheMap(bool ios)
    {
        NativeManager.PLATFORM_IOS = ios;
        NativeManager.PLATFORM_ANDROID = !ios;
        var runInBackground = new List<bool>();
        // Subscribed before the boot, so the list also covers the boot's two activations.
        Scenes.Activated += _ =>
        {
            runInBackground.Add(Application.RunInBackground);
            // Wrong again before the next wake-up, which must set it itself.
            Application.RunInBackground = ios;
        };
        Boot();
        RunUntilTransitionsEnd();
        using var trip = new SceneFlowRecorder();
        var button = new GameObject("FightButton").AddComponent<FightButton>();
        MapConfig map = Arena();
        button.Map = map;
        // The button is armed but no frame has run yet, so the request's own line
        // "ProcessToBattleScene (!) Arena01" falls after this mark.
        int logStart = AllLogged().Count;

        RunUntilLoaded(SceneContext.SceneName.BattleScene, trip);
        Assert.True(button.AliveAfterCall, "the scene was torn down under the button's handler");
        Assert.Equal(SoundId.Theme_Fight, SoundManager.NextBackgroundSoundId);
        RunUntilTransitionsEnd();
        SceneStateMachine.Instance.ProcessToLobbyScene();
        RunUntilLoaded(SceneContext.SceneName.LobbyScene, trip);
        RunUntilTransitionsEnd();

        // Scene events name the battle by its role, "BattleScene", while activations give the real
        // scene name, "Arena01".
        Assert.Equal(
            ["SceneUnloaded LobbyScene", "SceneStartLoading LoadingScene", "active LoadingScene", "SceneUnloaded LoadingScene",
             "SceneStartLoading BattleScene", "SceneLoaded BattleScene", "active Arena01",
             "SceneUnloaded BattleScene", "SceneStartLoading LoadingScene", "active LoadingScene", "SceneUnloaded LoadingScene",
             "SceneStartLoading LobbyScene", "SceneLoaded LobbyScene", "active LobbyScene"],
            trip.Flow);
        var toBattle = SceneStateMachine.State.LoadingSceneToBattleScene;
        var toLobby = SceneStateMachine.State.LoadingSceneToLobbyScene;
        var inBattle = SceneStateMachine.State.BattleScene;
        var inLobby = SceneStateMachine.State.LobbyScene;
        // One state per scene event; activations add none, so the 14 lines of the flow give 10
        // states. The state already names the target scene when that scene starts loading, not
        // when it is loaded: the fourth event, the start of BattleScene, reads BattleScene.
        Assert.Equal<SceneStateMachine.State?>(
            [toBattle, toBattle, toBattle, inBattle, inBattle, toLobby, toLobby, toLobby, inLobby, inLobby], trip.States);
        Assert.Equal(
            ["ProcessToBattleScene (!) Arena01", "OnSceneUnloaded: LobbyScene",
             "OnSceneStartLoading: LoadingScene", "TransitionLoadingSceneToBattleTask: Activate", "Loading Battle: Arena01 type: Arena",
             "OnSceneUnloaded: LoadingScene", "OnSceneStartLoading: BattleScene", "OnSceneLoaded: BattleScene",
             "TransitionLoadingSceneInitializingTask: Done",
             "ProcessToLobbyScene (!)", "OnSceneUnloaded: BattleScene",
             "OnSceneStartLoading: LoadingScene", "TransitionLoadingSceneToLobbyTask: Activate",
             "OnSceneUnloaded: LoadingScene", "OnSceneStartLoading: LobbyScene", "TransitionLobbySceneTask: Activate", "OnSceneLoaded: LobbyScene",
             "TransitionLoadingSceneInitializingTask: Done"],
            FlowLines(logStart));
        // The state machine still holds the very same map object after the return to the lobby, so
        // its presence doesn't mean that a battle is running.
        Assert.Same(map, SceneStateMachine.Instance.CurrentBattleSceneConfig);
        Assert.Equal(SoundId.Theme_MainMenu, SoundManager.NextBackgroundSoundId);
        // One activation per scene of the boot and of the trip, each followed by the platform's setting.
        Assert.Equal(Enumerable.Repeat(!ios, 6), runInBackground);
        // The base initialisation ran once: one of each persistent object, and no second registration refused.
        Assert.Equal(BootObjects, PersistentRoots());
        Assert.Equal(0, EngineLog.ProblemCount);
    }
}
