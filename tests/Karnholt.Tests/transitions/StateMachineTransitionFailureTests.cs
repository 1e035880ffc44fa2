using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class StateMachineTransitionFailureTests : KarnholtTest
{
    [Fact]
    public void TheTaskFailsWithTheReasonOfItsFailedTransition()
    {
        // A bare engine: no loading popup to show, no scene context to leave and no lobby to load.
        ExpectMissingManager<UIManager>();
        ExpectNoSceneContext();
        ExpectLoggedError("Scene '" + SceneContext.LobbySceneName + "' couldn't be loaded");
        AddTimingAndTasks(typeof(LoadConfigManager));
        var task = new StateMachineTransitionTask(SceneStateMachine.State.LoadingSceneInitializing);

        task.Launch();
        for (int i = 0; i < 300 && task.CurrentState == Task.State.Active; i++)
        {
            EngineLoop.RunFrame(StepFrame);
        }

        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Same(Task.FailReasonType.UnknownError, task.FailReason);
    }
}
