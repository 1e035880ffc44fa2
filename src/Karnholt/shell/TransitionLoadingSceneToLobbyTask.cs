using Core;

namespace Karnholt;

/// <summary>Back to the lobby from a battle or after a lost connection.</summary>
public sealed class TransitionLoadingSceneToLobbyTask : TransitionBaseTask
{
    public override void Activate()
    {
        base.Activate();
        Debug.Log("TransitionLoadingSceneToLobbyTask: Activate", Debug.Type.Managers);
        UIManager.Instance?.ShowPopup<SceneLoadingWindow>(null);
        StartLoadLevel(SceneContext.LobbySceneName);
    }
}
