using System;
using Engine.Hosts;

namespace Engine;

/// <summary>
/// One frame of the engine. Fixed steps first (at most <see cref="MaxFixedStepsPerFrame"/>), each: pending
/// starts, every FixedUpdate, routines waiting for a physics step, the physics step. Then pending starts, every
/// Update, the frame's routines, engine systems, every LateUpdate, end-of-frame waits, deferred destroys, scene
/// work, finished web requests, host messages, SDK answers.
/// </summary>
public static class EngineLoop
{
    public const int MaxFixedStepsPerFrame = 8;

    private static bool _running;

    /// <summary>The physics step; the physics stand-ins hook in here.</summary>
    internal static event Action? PhysicsStep;

    /// <summary>Engine systems that advance once per frame after Update (animators, audio, the UI).</summary>
    internal static event Action? SystemsUpdate;

    public static void RunFrame(float deltaTime)
    {
        if (_running)
        {
            throw new InvalidOperationException("RunFrame called from inside a frame");
        }
        if (!(deltaTime >= 0f) || float.IsInfinity(deltaTime))
        {
            deltaTime = 0f;
        }
        _running = true;
        try
        {
            Clock.OnFrame(deltaTime);
            Time.BeginFrame(deltaTime);
            RoutineScheduler.InFrame = true;
            Input.BeginFrame();

            int steps = 0;
            while (steps < MaxFixedStepsPerFrame && Time.NextFixedStepDue())
            {
                FixedStep();
                steps++;
            }
            Time.DropFixedBacklog();

            SceneGraph.FlushStarts();
            Dispatch(SceneGraph.Updates, CallbackMask.Update);
            RoutineScheduler.ResumeFrame();
            Invoke(SystemsUpdate);
            Dispatch(SceneGraph.LateUpdates, CallbackMask.LateUpdate);
            RoutineScheduler.ResumeEndOfFrame();
            RoutineScheduler.InFrame = false;

            SceneGraph.FlushDestroys();
            Scenes.ProcessPending();
            WebRequest.DeliverFinished();
            HostMessages.Deliver();
            HostCallbacks.Deliver();
            EngineLog.DeliverFromOtherThreads();
        }
        finally
        {
            RoutineScheduler.InFrame = false;
            _running = false;
        }
    }

    public static void RunFrames(int count, float deltaTime)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame(deltaTime);
        }
    }

    /// <summary>Runs frames of <paramref name="deltaTime"/> until <paramref name="seconds"/> of frame time have passed.</summary>
    public static void RunFor(float seconds, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime));
        }
        int frames = (int)MathF.Ceiling((seconds / deltaTime) - 1e-4f);
        RunFrames(frames, deltaTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; true when it held.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames, float deltaTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame(deltaTime);
        }
        return condition();
    }

    internal static void Reset()
    {
        PhysicsStep = null;
        SystemsUpdate = null;
        _running = false;
    }

    private static void FixedStep()
    {
        Time.BeginFixedStep();
        try
        {
            SceneGraph.FlushStarts();
            Dispatch(SceneGraph.FixedUpdates, CallbackMask.FixedUpdate);
            RoutineScheduler.ResumePhysicsStep();
            Invoke(PhysicsStep);
        }
        finally
        {
            Time.EndFixedStep();
        }
    }

    /// <summary>Calls one per-frame callback on every listener that is live and started, over a snapshot of the list.</summary>
    private static void Dispatch(CallbackList list, CallbackMask callback)
    {
        ReadOnlySpan<Behaviour> listeners = list.Snapshot();
        for (int i = 0; i < listeners.Length; i++)
        {
            Behaviour b = listeners[i];
            if (b.Live && b.Started)
            {
                b.Call(callback);
            }
        }
    }

    private static void Invoke(Action? hook)
    {
        if (hook == null)
        {
            return;
        }
        try
        {
            hook();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
