using Core;

namespace Karnholt;

/// <summary>
/// Back to the lobby from a battle or after a lost connection. While still connected the server first hears that
/// the fight is left; the lobby is reached whatever it answers.
/// </summary>
public sealed class TransitionLoadingSceneToLobbyTask : TransitionBaseTask
{
    public override void Activate()
    {
        base.Activate();
        Debug.Log("TransitionLoadingSceneToLobbyTask: Activate", Debug.Type.Managers);
        UIManager.Instance?.ShowPopup<SceneLoadingWindow>(null);
        if (NetworkEngine.Instance?.StateType != GameState.StateType.Connected)
        {
            StartLoadLevel(SceneContext.LobbySceneName);
            return;
        }
        var leaveFightTask = new LeaveFightTask();
        leaveFightTask.AddOnComplete(OnLeaveFightTaskCompleted);
        leaveFightTask.AddOnFail(OnLeaveFightTaskFailed);
        leaveFightTask.Launch();
    }

    private void OnLeaveFightTaskCompleted(LeaveFightTask task)
    {
        Debug.Log("OnLeaveFightTaskCompleted (!)", Debug.Type.Managers);
        StartLoadLevel(SceneContext.LobbySceneName);
    }

    /// <summary>The server may still hold the player in the fight: the lobby connects anew.</summary>
    private void OnLeaveFightTaskFailed(LeaveFightTask task)
    {
        Debug.LogError("OnLeaveFightTaskFailed");
        Debug.Log("Leave task failed: client will be dis\u0441onnected", Debug.Type.Gameplay);
        GameServerConnectionManager.Instance?.SetConnectionInvalid();
        StartLoadLevel(SceneContext.LobbySceneName);
    }
}
