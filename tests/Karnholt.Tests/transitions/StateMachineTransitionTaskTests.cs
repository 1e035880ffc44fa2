/*
 * Checks StateMachineTransitionTask after a boot whose own transitions have run to their end, so
 * that a transition found later comes from the task under test. LoadingSceneInitializing starts
 * one sub transition and the task ends with it; the four other states tested start none and the
 * task fails.
 */
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class StateMachineTransitionTaskTests : SceneFlowTest
{
    [Fact]
    public void TheFirstStartsStateRunsTheInitialisingTransitionAndEndsWithIt()
    {
        Boot();
        RunUntilTransitionsEnd();
        var task = new StateMachineTransitionTask(SceneStateMachine.State.LoadingSceneInitializing);

        task.Launch();
        // Read before a frame runs: Launch itself has to start the transition, and Single also
        // fails if a second one is active.
        Task transition = Assert.Single(TaskManager.Instance!.FindActive<TransitionLoadingSceneInitializingTask>()!);
        Assert.Equal(Task.State.Active, task.CurrentState);
        RunUntil(() => task.CurrentState != Task.State.Active);

        Assert.Equal(Task.State.Completed, transition.CurrentState);
        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal(SceneContext.LobbySceneName, Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(SceneStateMachine.State.LoadingSceneToLobbyScene)]
    [InlineData(SceneStateMachine.State.LoadingSceneToBattleScene)]
    [InlineData(SceneStateMachine.State.LobbyScene)]
    [InlineData(SceneStateMachine.State.BattleScene)]
    public void AnyOtherStateHasNoTransitionAndTheTaskFails(SceneStateMachine.State state)
    {
        ExpectLoggedError("StateMachineTransitionTask Sub transition task not created");
        Boot();
        RunUntilTransitionsEnd();
        var task = new StateMachineTransitionTask(state);

        task.Launch();

        // No frame runs after Launch, so the failure has to be set by the time it returns.
        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Same(Task.FailReasonType.UnknownError, task.FailReason);
        Assert.Equal(["StateMachineTransitionTask Sub transition task not created"], Logged(LogType.Error));
        Assert.Null(TaskManager.Instance!.FindActive<TransitionLoadingSceneInitializingTask>());
    }
}
