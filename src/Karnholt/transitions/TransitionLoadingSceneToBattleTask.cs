/*
 * Reads the stored battle map from the scene state machine and starts loading its scene under the
 * loading window. Without a map the task fails and the flow is sent to the lobby.
 */
using System.Globalization;
using Core;

namespace Karnholt;

/// <summary>Into the battle on the map the state machine stored.</summary>
public sealed class TransitionLoadingSceneToBattleTask : TransitionBaseTask
{
    public override void Activate()
    {
        base.Activate();
        Debug.Log("TransitionLoadingSceneToBattleTask: Activate", Debug.Type.Managers);
        UIManager.Instance?.ShowPopup<SceneLoadingWindow>(null);
        SceneStateMachine stateMachine = SceneStateMachine.Instance;
        MapConfig? map = stateMachine.CurrentBattleSceneConfig;
        if (map == null)
        {
            Debug.LogError("BattleLifeCycle.Instance.MapConfig  NULL");
            // The task is failed before the state machine moves on, and the return keeps the null
            // map from being read below.
            Fail(null);
            stateMachine.ProcessToLobbyScene();
            return;
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Loading Battle: {0} type: {1}", map.SceneName, map.BattleType), Debug.Type.Gameplay);
        StartLoadLevel(map.SceneName);
    }
}
