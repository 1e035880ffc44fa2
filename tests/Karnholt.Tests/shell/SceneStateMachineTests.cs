/*
 * Checks which scene events move SceneStateMachine from one state to another. Reach first brings
 * the machine from its initial state to the row's starting state, by a Process call or a launched
 * event; the test then launches one more event and compares the state. No scene is loaded: events
 * are launched directly, and the Process calls run into an expected error. Reach insists on the
 * initial state, so a second call after a move would fail.
 */
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class SceneStateMachineTests : KarnholtTest
{
    private static void Launch(SceneContextEvent.EventType type, SceneContext.SceneName scene) => new SceneContextEvent(type, scene).Launch();

    /// <summary>Puts the machine in <paramref name="state"/> the ways the client does (no scene is loaded here).</summary>
    private void Reach(SceneStateMachine.State state)
    {
        Assert.Equal(SceneStateMachine.State.LoadingSceneInitializing, SceneStateMachine.Instance.CurrentState);
        // LoadingSceneInitializing has no case, since the machine is already there; the closing
        // assertion still covers it.
        switch (state)
        {
            case SceneStateMachine.State.LoadingSceneToLobbyScene:
                // The expected errors are declared before the call that raises them.
                ExpectNoScenes();
                SceneStateMachine.Instance.ProcessToLobbyScene();
                break;
            case SceneStateMachine.State.LoadingSceneToBattleScene:
                ExpectNoScenes();
                SceneStateMachine.Instance.ProcessToBattleScene(new MapConfig());
                break;
            case SceneStateMachine.State.LobbyScene:
                // The lobby and battle states are reached by the same SceneStartLoading event that
                // the table below tests, so a break in that rule can fail here before a row's own
                // event is launched.
                Launch(SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.LobbyScene);
                break;
            case SceneStateMachine.State.BattleScene:
                Launch(SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.BattleScene);
                break;
        }
        Assert.Equal(state, SceneStateMachine.Instance.CurrentState);
    }

    /// <summary>A trip through the loading scene finds no scene context to leave and no loading scene to load.</summary>
    private void ExpectNoScenes()
    {
        ExpectNoSceneContext();
        ExpectLoggedError("Scene '" + SceneContext.LoadingSceneName + "' couldn't be loaded");
    }

    /// <summary>
    /// Each row gives the starting state, the event, its scene and the state afterwards. Only
    /// SceneStartLoading with the lobby or battle scene changes anything. The same event for the
    /// loading scene does not, nor does SceneLoaded for the battle scene, so
    /// LoadingSceneToBattleScene ends when the map starts and not when it has loaded.
    /// </summary>
    [Theory]
    [InlineData(SceneStateMachine.State.LoadingSceneInitializing, SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.LoadingScene, SceneStateMachine.State.LoadingSceneInitializing)]
    [InlineData(SceneStateMachine.State.LoadingSceneInitializing, SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.LobbyScene, SceneStateMachine.State.LobbyScene)]
    [InlineData(SceneStateMachine.State.LoadingSceneToLobbyScene, SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.LoadingScene, SceneStateMachine.State.LoadingSceneToLobbyScene)]
    [InlineData(SceneStateMachine.State.LoadingSceneToLobbyScene, SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.LobbyScene, SceneStateMachine.State.LobbyScene)]
    [InlineData(SceneStateMachine.State.LoadingSceneToBattleScene, SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.LoadingScene, SceneStateMachine.State.LoadingSceneToBattleScene)]
    [InlineData(SceneStateMachine.State.LoadingSceneToBattleScene, SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.BattleScene, SceneStateMachine.State.BattleScene)]
    [InlineData(SceneStateMachine.State.LoadingSceneToBattleScene, SceneContextEvent.EventType.SceneUnloaded, SceneContext.SceneName.LoadingScene, SceneStateMachine.State.LoadingSceneToBattleScene)]
    [InlineData(SceneStateMachine.State.LoadingSceneToBattleScene, SceneContextEvent.EventType.SceneLoaded, SceneContext.SceneName.BattleScene, SceneStateMachine.State.LoadingSceneToBattleScene)]
    [InlineData(SceneStateMachine.State.LobbyScene, SceneContextEvent.EventType.SceneUnloaded, SceneContext.SceneName.LobbyScene, SceneStateMachine.State.LobbyScene)]
    [InlineData(SceneStateMachine.State.BattleScene, SceneContextEvent.EventType.SceneLoaded, SceneContext.SceneName.LobbyScene, SceneStateMachine.State.BattleScene)]
    public void OnlyTheWakeUpOfTheLobbyOrAMapSceneMovesTheState(SceneStateMachine.State from, SceneContextEvent.EventType type, SceneContext.SceneName scene, SceneStateMachine.State to)
    {
        Reach(from);

        Launch(type, scene);

        Assert.Equal(to, SceneStateMachine.Instance.CurrentState);
    }
}
