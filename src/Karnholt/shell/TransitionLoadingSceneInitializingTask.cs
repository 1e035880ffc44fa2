using Core;

namespace Karnholt;

/// <summary>The first start: the configuration, then the lobby.</summary>
public sealed class TransitionLoadingSceneInitializingTask : TransitionBaseTask
{
    public override void Activate()
    {
        base.Activate();
        Debug.Log("TransitionLoadingSceneInitializingTask: Activate", Debug.Type.Managers);
        UIManager.Instance?.ShowPopup<SceneLoadingWindow>(null);
        // LoadConfigManager.InitializeGameConfigs(OnGameConfigInitialized) joins here; until then the configuration counts as loaded.
        OnGameConfigInitialized();
    }

    private void OnGameConfigInitialized()
    {
        Debug.Log("TransitionLoadingSceneInitializingTask: OnGameConfigInitialized", Debug.Type.Managers);
        StartLoadLevel(SceneContext.LobbySceneName);
    }
}
