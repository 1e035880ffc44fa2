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
        // While NetworkEngine is Connected a LeaveFightTask goes first, its failure calls
        // GameServerConnectionManager.SetConnectionInvalid, and the lobby loads when it ends; that joins with the
        // fight operations. Until then the lobby loads at once, connected or not.
        StartLoadLevel(SceneContext.LobbySceneName);
    }
}
