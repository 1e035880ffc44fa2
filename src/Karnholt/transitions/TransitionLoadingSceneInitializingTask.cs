/*
 * Shows the loading window, starts the configuration load and requests the lobby scene from its
 * callback, so the lobby is not requested before the configuration is ready.
 */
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
        // The config manager must exist by now; the UI manager may be absent.
        LoadConfigManager.Instance!.InitializeGameConfigs(OnGameConfigInitialized);
    }

    private void OnGameConfigInitialized()
    {
        Debug.Log("TransitionLoadingSceneInitializingTask: OnGameConfigInitialized", Debug.Type.Managers);
        StartLoadLevel(SceneContext.LobbySceneName);
    }
}
