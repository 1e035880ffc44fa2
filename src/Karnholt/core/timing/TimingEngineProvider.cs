/*
 * Forwards engine calls to optional delegates that CreateNewProvider attaches, while pause changes
 * bypass them and are launched as events.
 */
using System;
using Engine;

namespace Core;

/// <summary>The engine behaviour on its own persistent object that hands the engine's calls to <see cref="TimingManager"/>.</summary>
public sealed class TimingEngineProvider : Behaviour
{
    public Action? OnStart;
    public Action? OnUpdate;
    public Action? OnFixedUpdate;
    public Action? OnLateUpdate;

    public static TimingEngineProvider CreateNewProvider(string name, Action? onStart, Action? onUpdate, Action? onFixedUpdate, Action? onLateUpdate)
    {
        var provider = new GameObject(name).AddComponent<TimingEngineProvider>();
        // The delegates are attached after AddComponent returns, so an engine call made inside it
        // would find them null and do nothing. A null argument leaves its delegate null.
        provider.OnStart += onStart;
        provider.OnUpdate += onUpdate;
        provider.OnFixedUpdate += onFixedUpdate;
        provider.OnLateUpdate += onLateUpdate;
        return provider;
    }

    protected override void Start()
    {
        OnStart?.Invoke();
        EngineObject.MarkPersistent(GameObject);
    }

    protected override void Update() => OnUpdate?.Invoke();

    protected override void FixedUpdate() => OnFixedUpdate?.Invoke();

    protected override void LateUpdate() => OnLateUpdate?.Invoke();

    /// <summary>
    /// Clearing the delegates releases the objects they point to and turns any later call into a
    /// no-op.
    /// </summary>
    protected override void OnDestroy()
    {
        OnStart = null;
        OnUpdate = null;
        OnFixedUpdate = null;
        OnLateUpdate = null;
    }

    protected override void OnApplicationPause(bool paused) =>
        new TimingEngineEventsProvider(paused ? TimingEngineEventsProvider.Type.ApplicationPaused : TimingEngineEventsProvider.Type.ApplicationResumed).Launch();
}
