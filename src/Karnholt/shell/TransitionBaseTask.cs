using System.Collections;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// A scene transition. The loading scene's transitions load their destination with <see cref="LoadLevelAsync"/>
/// on <see cref="TimingManager"/>, so the load goes on after the scene that started it is gone.
/// </summary>
public abstract class TransitionBaseTask : SubscribableTask<TransitionBaseTask>
{
    /// <summary>The destination scene is active: the transition is done.</summary>
    public virtual void OnSceneLoaded() => Complete();

    /// <summary>
    /// Leaves the current scene and loads <paramref name="sceneName"/>, one step per physics step, reporting
    /// progress; the new scene's context wakes up inside the activation, before the load reports done. A scene loaded
    /// meanwhile by name (the way back to the lobby after a lost connection) ends the load for good: it fails and its
    /// scene never activates.
    /// </summary>
    protected IEnumerator LoadLevelAsync(string sceneName)
    {
        int switches = Scenes.SwitchCount;
        SceneContext.Instance?.OnSceneUnloaded();
        yield return new WaitForFixedUpdateCM();
        if (Overtaken(switches, sceneName))
        {
            yield break;
        }

        SceneLoadOperation operation = Scenes.LoadAsync(sceneName);
        operation.AllowSceneActivation = false;
        yield return new WaitForFixedUpdateCM();

        if (NativeManager.PLATFORM_EDITOR)
        {
            for (int i = 0; i < 50 && !Overtaken(switches, sceneName); i++)
            {
                new LoadingSceneProgressEvent(i * 0.02f).Launch();
                yield return new WaitForFixedUpdateCM();
            }
        }
        else if (NativeManager.PLATFORM_WEBGL)
        {
            // The page bridge must be ready before the scene that uses it wakes up.
            while (!NativeWebGLManager.InitPassed && !Overtaken(switches, sceneName))
            {
                yield return new WaitForFixedUpdateCM();
            }
        }
        if (CurrentState != State.Active)
        {
            yield break;
        }

        operation.AllowSceneActivation = true;
        while (!operation.IsDone)
        {
            // The engine holds a load at 0.9 until it activates; to the player that is a finished load.
            new LoadingSceneProgressEvent(operation.Progress >= 0.9f ? 1f : operation.Progress).Launch();
            yield return new WaitForFixedUpdateCM();
        }
        if (operation.Error != null)
        {
            // No scene to wake up: the transition must not pass for done.
            if (CurrentState == State.Active)
            {
                Fail(FailReasonType.UnknownError);
            }
            yield break;
        }
        OnSceneLoaded();
        Debug.Log("TransitionLoadingSceneInitializingTask: Done", Debug.Type.Managers);
    }

    /// <summary>Whether a scene switch this load did not make came since it began; such a load fails once.</summary>
    private bool Overtaken(int switches, string sceneName)
    {
        if (Scenes.SwitchCount == switches)
        {
            return false;
        }
        if (CurrentState == State.Active)
        {
            Debug.Log("The load of " + sceneName + " is given up: another scene was loaded first", Debug.Type.Managers);
            Fail(FailReasonType.UnknownError);
        }
        return true;
    }

    protected void StartLoadLevel(string sceneName) => TimingManager.Instance?.StartCoroutine(LoadLevelAsync(sceneName));
}
