using System;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The one context object of every scene. Its wake-up is the client's entry point: in the first scene it runs the
/// base initialisation, and in every scene it starts the transition that suits the scene and the scene state.
/// </summary>
public sealed class SceneContext : SceneSingleton<SceneContext>
{
    public const string LoadingSceneName = "LoadingScene";
    public const string LobbySceneName = "LobbyScene";

    private static bool _baseInitializationPassed;

    /// <summary>Which scene this context drives; scene data, set by the scene's builder.</summary>
    internal SceneName _sceneName;

    static SceneContext()
    {
        EngineHost.RegisterReset(static () =>
        {
            _baseInitializationPassed = false;
            AddManagers = null;
            Transitions = null;
        });
    }

    public enum SceneName
    {
        LoadingScene = 0,
        LobbyScene = 1,
        BattleScene = 2,
    }

    /// <summary>The base initialisation's managers, in start-up order; the game's composition installs it.</summary>
    public static Action? AddManagers { get; set; }

    /// <summary>
    /// The transition a scene starts in a state of the scene flow, or null when there is none for it; the game's
    /// composition installs it, since the transitions drive layers above this one.
    /// </summary>
    public static Func<SceneName, SceneStateMachine.State, TransitionBaseTask?>? Transitions { get; set; }

    public void OnSceneLoaded() => Report("OnSceneLoaded: ", SceneContextEvent.EventType.SceneLoaded);

    public void OnSceneUnloaded() => Report("OnSceneUnloaded: ", SceneContextEvent.EventType.SceneUnloaded);

    protected override void Awake()
    {
        Report("OnSceneStartLoading: ", SceneContextEvent.EventType.SceneStartLoading);
        if (!StartTransition())
        {
            return;
        }
        Application.RunInBackground = !NativeManager.PLATFORM_IOS;
    }

    private static void PassBaseInitialization()
    {
        ImmortalSingletonManager.Instance.InitializeSingletons();
        AddManagers?.Invoke();
        _baseInitializationPassed = true;
    }

    /// <summary>
    /// A run started in the lobby or a map scene inside the editor goes to the loading scene first, as a real start
    /// does. Outside the editor those scenes never look at the initialisation flag.
    /// </summary>
    private static bool RedirectEditorStart()
    {
        if (!NativeManager.PLATFORM_EDITOR || _baseInitializationPassed)
        {
            return false;
        }
        Scenes.Load(LoadingSceneName);
        return true;
    }

    /// <summary>False when the scene woke in a state it has no transition for.</summary>
    private bool StartTransition()
    {
        if (_sceneName == SceneName.LoadingScene)
        {
            if (!_baseInitializationPassed)
            {
                PassBaseInitialization();
            }
        }
        else if (RedirectEditorStart())
        {
            return true;
        }
        if (Transitions == null)
        {
            Debug.LogError("No scene transitions are installed: " + _sceneName + " starts none");
            return false;
        }
        TransitionBaseTask? task = Transitions(_sceneName, SceneStateMachine.Instance.CurrentState);
        if (task == null)
        {
            Debug.LogError("Invalid StateMachine State in loading scene");
            return false;
        }
        task.AddOnComplete(OnTransitionTaskDone);
        task.Launch();
        return true;
    }

    private void OnTransitionTaskDone(TransitionBaseTask task) => OnSceneLoaded();

    private void Report(string prefix, SceneContextEvent.EventType type)
    {
        Debug.Log(prefix + _sceneName, Debug.Type.Managers);
        new SceneContextEvent(type, _sceneName).Launch();
    }
}
