using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Where the client is and where it is going. Every trip between the lobby and a battle passes through
/// "LoadingScene", whose context picks its transition from <see cref="CurrentState"/>.
/// </summary>
public sealed class SceneStateMachine : StaticSingleton<SceneStateMachine>
{
    private readonly EventObserver<SceneContextEvent> _sceneEvent = new();

    public SceneStateMachine()
    {
        _sceneEvent.Subscribe(OnSceneContextEvent);
    }

    public enum State
    {
        LoadingSceneInitializing = 0,
        LoadingSceneToLobbyScene = 1,
        LoadingSceneToBattleScene = 2,
        LobbyScene = 3,
        BattleScene = 4,
    }

    public State CurrentState { get; private set; }

    /// <summary>The map of the battle being entered; kept after the battle.</summary>
    public MapConfig? CurrentBattleSceneConfig { get; private set; }

    /// <summary>Leaves the current scene for the battle on <paramref name="mapConfig"/>, through the loading scene.</summary>
    public void ProcessToBattleScene(MapConfig? mapConfig)
    {
        if (mapConfig == null)
        {
            // Stored all the same: the battle transition finds no map and returns to the lobby.
            Debug.LogError("ProcessToBattleScene (!) no map config");
        }
        else
        {
            Debug.Log("ProcessToBattleScene (!) " + mapConfig.SceneName, Debug.Type.Managers);
        }
        CurrentState = State.LoadingSceneToBattleScene;
        CurrentBattleSceneConfig = mapConfig;
        LeaveForLoadingScene();
    }

    /// <summary>Leaves the current scene for the lobby, through the loading scene.</summary>
    public void ProcessToLobbyScene()
    {
        Debug.Log("ProcessToLobbyScene (!)", Debug.Type.Managers);
        CurrentState = State.LoadingSceneToLobbyScene;
        LeaveForLoadingScene();
    }

    /// <summary>The switch happens at the end of the frame, so the caller (a button handler) finishes first.</summary>
    private static void LeaveForLoadingScene()
    {
        SceneContext.Instance?.OnSceneUnloaded();
        Scenes.Load(SceneContext.LoadingSceneName);
    }

    private void OnSceneContextEvent(SceneContextEvent sceneEvent)
    {
        if (sceneEvent.Type != SceneContextEvent.EventType.SceneStartLoading)
        {
            return;
        }
        switch (sceneEvent.Scene)
        {
            case SceneContext.SceneName.LobbyScene:
                CurrentState = State.LobbyScene;
                break;
            case SceneContext.SceneName.BattleScene:
                CurrentState = State.BattleScene;
                break;
        }
    }
}
