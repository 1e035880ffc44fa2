using System;
using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt.Tests.Shell;

/// <summary>
/// Writes down, in one list, every scene event ("SceneLoaded LobbyScene") and every scene activation
/// ("active LobbyScene"), and beside each event the scene state as it reads then (null while no state machine exists).
/// </summary>
internal sealed class SceneFlowRecorder : IDisposable
{
    public readonly List<string> Flow = new();
    public readonly List<SceneStateMachine.State?> States = new();
    public readonly List<float> Progress = new();

    private readonly EventObserver<SceneContextEvent> _scenes = new();
    private readonly EventObserver<LoadingSceneProgressEvent> _progress = new();

    public SceneFlowRecorder()
    {
        _scenes.Subscribe(OnSceneEvent);
        _progress.Subscribe(OnProgress);
        Scenes.Activated += OnActivated;
    }

    public bool Heard(SceneContextEvent.EventType type, SceneContext.SceneName scene) => Flow.Contains(type + " " + scene);

    public void Clear()
    {
        Flow.Clear();
        States.Clear();
        Progress.Clear();
    }

    public void Dispose()
    {
        _scenes.Dispose();
        _progress.Dispose();
        Scenes.Activated -= OnActivated;
    }

    private void OnSceneEvent(SceneContextEvent e)
    {
        Flow.Add(e.Type + " " + e.Scene);
        States.Add(SceneStateMachine.IsInitialized() ? SceneStateMachine.Instance.CurrentState : null);
    }

    private void OnProgress(LoadingSceneProgressEvent e) => Progress.Add(e.Progress);

    private void OnActivated(string scene) => Flow.Add("active " + scene);
}
