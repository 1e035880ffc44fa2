using System.Collections;
using Core;

namespace Karnholt;

/// <summary>
/// Starts the battle world once a map scene is set up and stops it when the map scene is left. A map the mirroring
/// cannot take leaves the battle at once, and the player is told so back in the lobby, whose arrival clears every
/// window shown before it.
/// </summary>
public sealed class BattleLifeCycle : BaseManager<BattleLifeCycle>
{
    /// <summary>Shown in the lobby after a battle that could not start.</summary>
    public const string BattleNotStartedNotification = "[notification_unknownError]";

    private readonly EventObserver<SceneContextEvent> _sceneContextEventObserver = new();
    private string? _lobbyNotification;

    public BattleLifeCycle()
    {
        _sceneContextEventObserver.Subscribe(OnSceneContextEvent);
    }

    /// <summary>The map scene is set up: the fight is mirrored from now on.</summary>
    public void ActivateBattle()
    {
        MapConfig? map = SceneStateMachine.Instance.CurrentBattleSceneConfig;
        if (map == null)
        {
            Debug.LogError("BattleLifeCycle: a battle scene is set up without a map");
            LeaveBattle();
            return;
        }
        // The gameplay mode of the map's battle type (tutorial 0, arena 1, death match 2; none for another) joins
        // here with the mode classes.
        if (ServerMappingManager.Instance?.StartMapping(map) != true)
        {
            LeaveBattle();
        }
    }

    /// <summary>The map scene is being left: the mirroring stops before the loading scene loads.</summary>
    public void DeactivateBattle()
    {
        ServerMappingManager.Instance?.StopMapping();
        // The gameplay mode is disposed here, with its subscriptions and its pending respawn, when the mode classes join.
    }

    private void LeaveBattle()
    {
        _lobbyNotification = BattleNotStartedNotification;
        // Not inside the event that set the battle up: its later observers must hear the set-up before the leaving.
        TimingManager.Instance?.StartCoroutine(LeaveOnNextFrame());
    }

    private static IEnumerator LeaveOnNextFrame()
    {
        yield return new WaitForUpdateCM();
        if (SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.BattleScene)
        {
            SceneStateMachine.Instance.ProcessToLobbyScene();
        }
    }

    private void OnSceneContextEvent(SceneContextEvent sceneEvent)
    {
        if (sceneEvent.Scene == SceneContext.SceneName.BattleScene)
        {
            switch (sceneEvent.Type)
            {
                case SceneContextEvent.EventType.SceneUnloaded:
                    DeactivateBattle();
                    break;
                case SceneContextEvent.EventType.SceneLoaded:
                    ActivateBattle();
                    break;
            }
            return;
        }
        // The window manager, made before this one, has cleared the lobby's windows by now.
        if (sceneEvent.Scene == SceneContext.SceneName.LobbyScene && sceneEvent.Type == SceneContextEvent.EventType.SceneStartLoading && _lobbyNotification != null)
        {
            InGameNotificationWindow.Show(_lobbyNotification);
            _lobbyNotification = null;
        }
    }
}
