using System.Collections;
using Core;

namespace Karnholt;

/// <summary>
/// Starts the battle world once a map scene is set up, under the gameplay mode of the map's battle type, and stops
/// it when the map scene is left, disposing the mode. A map the mirroring cannot take leaves the battle at once, and
/// the player is told so back in the lobby, whose arrival clears every window shown before it.
/// </summary>
public sealed class BattleLifeCycle : BaseManager<BattleLifeCycle>
{
    /// <summary>Shown in the lobby after a battle that could not start.</summary>
    public const string BattleNotStartedNotification = "[notification_unknownError]";

    private readonly EventObserver<SceneContextEvent> _sceneContextEventObserver = new();
    private string? _lobbyNotification;
    private BaseGameplayManager? _currentGameplayManager;

    public BattleLifeCycle()
    {
        _sceneContextEventObserver.Subscribe(OnSceneContextEvent);
    }

    /// <summary>Follows the hero's amounts all run long, to tell the battle what was collected; held here as its handler is held weakly.</summary>
    public CollectedResourceCounter CollectedResources { get; } = new();

    /// <summary>The mode of the running battle; null outside one.</summary>
    public BaseGameplayManager? CurrentGameplayManager => _currentGameplayManager;

    /// <summary>
    /// Leaves the battle for the lobby at the next frame, if the client is still in it: never inside the event that
    /// set the battle up, whose later observers must hear the set-up before the leaving.
    /// </summary>
    public static void LeaveForLobbyOnNextFrame() => TimingManager.Instance?.StartCoroutine(LeaveOnNextFrame());

    /// <summary>The gameplay mode of a battle type; none for a type the client does not know.</summary>
    public static BaseGameplayManager? CreateGameplayManager(BattleType battleType) => battleType switch
    {
        BattleType.Tutorial => new TutorialGameplayManager(),
        BattleType.Arena => new ArenaGameplayManager(),
        BattleType.DeathMatch => new DeathmatchGameplayManager(),
        _ => null,
    };

    /// <summary>The map scene is set up: the mode starts and the fight is mirrored from now on.</summary>
    public void ActivateBattle()
    {
        MapConfig? map = SceneStateMachine.Instance.CurrentBattleSceneConfig;
        if (map == null)
        {
            Debug.LogError("BattleLifeCycle: a battle scene is set up without a map");
            LeaveBattle();
            return;
        }
        BaseGameplayManager? mode = CreateGameplayManager(map.BattleType);
        if (mode != null)
        {
            _currentGameplayManager?.Dispose();
            _currentGameplayManager = mode;
        }
        if (ServerMappingManager.Instance?.StartMapping(map) != true)
        {
            LeaveBattle();
        }
    }

    /// <summary>The map scene is being left: the mirroring stops before the loading scene loads.</summary>
    public void DeactivateBattle()
    {
        ServerMappingManager.Instance?.StopMapping();
        _currentGameplayManager?.Dispose();
        _currentGameplayManager = null;
    }

    private void LeaveBattle()
    {
        _lobbyNotification = BattleNotStartedNotification;
        LeaveForLobbyOnNextFrame();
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
