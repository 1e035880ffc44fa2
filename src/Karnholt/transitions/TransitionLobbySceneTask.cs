using Core;

namespace Karnholt;

/// <summary>Sets the lobby up once its scene is active: the connection, then the lobby's windows.</summary>
public sealed class TransitionLobbySceneTask : TransitionBaseTask
{
    public override void Activate()
    {
        base.Activate();
        Debug.Log("TransitionLobbySceneTask: Activate", Debug.Type.Managers);
        // The main-menu theme becomes the next music.
        SoundManager.Instance?.OnGameFinished();
        GameServerConnectionManager.Instance!.StartConnection(false, OnConnected);
    }

    private void OnConnected()
    {
        UIManager? ui = UIManager.Instance;
        ui?.ShowWindow<StartGameWindow>(null, false);
        ui?.ShowPopup<PlayerInfoWidget>(null);
        Complete();
    }
}
