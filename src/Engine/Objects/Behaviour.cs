using System;
using System.Collections;

namespace Engine;

/// <summary>
/// A component with callbacks. Order for one object: <c>Awake</c> when it first becomes active (after the
/// whole scene or template is built), <c>OnEnable</c>, <c>Start</c> before its first physics step or frame,
/// then <c>FixedUpdate</c> per physics step (and the trigger callbacks of its step), <c>Update</c> and <c>LateUpdate</c> per frame, and
/// <c>OnDisable</c>/<c>OnDestroy</c> at the end. An exception escaping a callback is logged and the loop goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    protected Behaviour()
    {
        Callbacks = CallbackTable.For(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            SceneGraph.Refresh(this);
        }
    }

    /// <summary>Enabled, on an object active in its hierarchy, and awake.</summary>
    public bool IsActiveAndEnabled => Live;

    internal CallbackMask Callbacks { get; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>OnEnable has run and the behaviour is in the callback lists.</summary>
    internal bool Live { get; set; }

    internal int RoutineCount { get; set; }

    /// <summary>Runs the routine to its first yield now; it then resumes as its yields say.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return RoutineScheduler.Start(this, routine);
    }

    /// <summary>
    /// Like <see cref="StartRoutine(IEnumerator)"/>, but on <paramref name="reuse"/> when that is a routine of this
    /// behaviour that no longer runs: an animation restarted again and again then needs no new handle.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return RoutineScheduler.Start(this, routine, reuse);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            RoutineScheduler.Stop(routine);
        }
    }

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Another collider began to touch a collider of this object, one of the two a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>The contact goes on; called every physics step it lasts.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void CallAwake() => Guard(static b => b.Awake(), this);

    internal void CallOnEnable() => Guard(static b => b.OnEnable(), this);

    internal void CallStart() => Guard(static b => b.Start(), this);

    /// <summary>One per-frame callback, guarded: an exception is logged and the loop goes on.</summary>
    internal void Call(CallbackMask callback)
    {
        try
        {
            switch (callback)
            {
                case CallbackMask.FixedUpdate:
                    FixedUpdate();
                    break;
                case CallbackMask.Update:
                    Update();
                    break;
                case CallbackMask.LateUpdate:
                    LateUpdate();
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal void CallApplicationPause(bool paused)
    {
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal void CallTrigger(TriggerPhase phase, Collider other)
    {
        try
        {
            switch (phase)
            {
                case TriggerPhase.Enter:
                    OnTriggerEnter(other);
                    break;
                case TriggerPhase.Stay:
                    OnTriggerStay(other);
                    break;
                case TriggerPhase.Exit:
                    OnTriggerExit(other);
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal void CallOnDisable() => Guard(static b => b.OnDisable(), this);

    internal void CallOnDestroy() => Guard(static b => b.OnDestroy(), this);

    private static void Guard(Action<Behaviour> callback, Behaviour target)
    {
        try
        {
            callback(target);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
