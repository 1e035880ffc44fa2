namespace Karnholt;

/// <summary>Which transition each scene starts: the loading scene's follows the scene flow's state.</summary>
public static class SceneTransitions
{
    /// <summary>The transition to start, or null for a loading scene woken in a state it has no transition for.</summary>
    public static TransitionBaseTask? Create(SceneContext.SceneName scene, SceneStateMachine.State state) => scene switch
    {
        SceneContext.SceneName.LoadingScene => state switch
        {
            SceneStateMachine.State.LoadingSceneInitializing => new TransitionLoadingSceneInitializingTask(),
            SceneStateMachine.State.LoadingSceneToLobbyScene => new TransitionLoadingSceneToLobbyTask(),
            SceneStateMachine.State.LoadingSceneToBattleScene => new TransitionLoadingSceneToBattleTask(),
            _ => null,
        },
        SceneContext.SceneName.LobbyScene => new TransitionLobbySceneTask(),
        _ => new TransitionBattleSceneTask(),
    };
}
