/*
 * Covers two ways in which the transition from the loading scene to a battle fails. With no map,
 * the client reports two errors and finds its own way back to the lobby; with a map whose scene
 * can't be loaded, it stays in the loading scene. Both tests boot to the lobby, request the battle
 * from the state machine, run frames, and then read the active scene, the logs and the failed task
 * kept by TaskManager.
 */
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class BattleTransitionTests : SceneFlowTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAMapTheBattleTransitionFailsAndTheClientReturnsToTheLobby(bool afterABattle)
    {
        ExpectLoggedError("ProcessToBattleScene (!) no map config");
        ExpectLoggedError("BattleLifeCycle.Instance.MapConfig  NULL");
        Boot();
        if (afterABattle)
        {
            // The map of that battle is kept, but must not stand in for the missing one.
            SceneStateMachine.Instance.ProcessToBattleScene(Arena());
            RunUntilLoaded(SceneContext.SceneName.BattleScene);
            RunUntilTransitionsEnd();
            SceneStateMachine.Instance.ProcessToLobbyScene();
            EngineLoop.RunFrames(60, StepFrame);
        }
        RunUntilTransitionsEnd();
        // Made after the earlier trips have ended, so it holds the events of the failing one
        // alone; the base class's Recorder has heard the boot as well.
        using var trip = new SceneFlowRecorder();

        SceneStateMachine.Instance.ProcessToBattleScene(null);
        RunUntilLoaded(SceneContext.SceneName.LobbyScene, trip);

        // LoadingScene appears twice: once for the failed battle and once for the way back. The
        // first time its unloading is heard before its activation, because the transition fails
        // before the activation is announced.
        Assert.Equal(
            ["SceneUnloaded LobbyScene", "SceneStartLoading LoadingScene", "SceneUnloaded LoadingScene", "active LoadingScene",
             "SceneStartLoading LoadingScene", "active LoadingScene", "SceneUnloaded LoadingScene",
             "SceneStartLoading LobbyScene", "SceneLoaded LobbyScene", "active LobbyScene"],
            trip.Flow);
        Assert.Equal(["ProcessToBattleScene (!) no map config", "BattleLifeCycle.Instance.MapConfig  NULL"], Logged(LogType.Error));
        Assert.Empty(Logged(LogType.Exception));
        Task failed = Assert.Single(TaskManager.Instance!.FindFailed<TransitionLoadingSceneToBattleTask>()!);
        // The missing map leaves the reason null, unlike the scene that can't be loaded, which
        // gives UnknownError.
        Assert.Null(failed.FailReason);
        Assert.Equal(SceneStateMachine.State.LobbyScene, SceneStateMachine.Instance.CurrentState);
    }

    [Fact]
    public void AMapWhoseSceneIsNotInTheBuildFailsTheTransitionInsteadOfPassingForDone()
    {
        ExpectLoggedError("Scene 'Arena99' couldn't be loaded");
        Boot();
        RunUntilTransitionsEnd();
        int logStart = AllLogged().Count;

        SceneStateMachine.Instance.ProcessToBattleScene(new MapConfig { SceneName = "Arena99" });
        // A fixed number of frames, since the battle's SceneLoaded event, on which RunUntilLoaded
        // waits, doesn't come.
        EngineLoop.RunFrames(60, StepFrame);

        Assert.Equal(SceneContext.LoadingSceneName, Scenes.ActiveSceneName);
        Task failed = Assert.Single(TaskManager.Instance!.FindFailed<TransitionLoadingSceneToBattleTask>()!);
        Assert.Same(Task.FailReasonType.UnknownError, failed.FailReason);
        // This line ends a successful trip. The search starts at logStart so that lines from the
        // boot don't count.
        Assert.DoesNotContain("TransitionLoadingSceneInitializingTask: Done", FlowLines(logStart));
    }
}
