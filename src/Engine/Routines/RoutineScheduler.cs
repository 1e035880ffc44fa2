/*
 * Keeps one list of routines and advances each when the wait it last yielded is over. Start runs a
 * routine through Step until it yields something other than an enumerator, and Park turns that
 * value into a wait kind with a stamp, deadline or target. The three Resume methods compare these
 * with the engine's clocks and counters and call Step again. Stop only marks a routine finished
 * and wakes its waiters; the entry stays until Compact runs after a pass, so indexes hold while
 * routine code starts and stops others.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Steps engine routines at their points of the frame: after the fixed updates of a physics step, after the
/// frame's updates, and at the end of the frame. A routine first runs inside <c>StartRoutine</c>, to its first yield.
/// </summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> Routines = new();
    /// <summary>
    /// Entries in the list that no longer run. Stop raises it, reusing a listed handle lowers it,
    /// and Compact brings it back to zero.
    /// </summary>
    private static int _finished;
    /// <summary>
    /// This flag and the next tell Park that the pass for this frame or step is already under way,
    /// so a new wait must aim at the following one.
    /// </summary>
    private static bool _inEndOfFramePass;
    private static bool _inPhysicsPass;

    /// <summary>True between the start of a frame and its end-of-frame pass.</summary>
    internal static bool InFrame { get; set; }

    public static int Count => Routines.Count - _finished;

    /// <summary>
    /// Starts <paramref name="body"/> on <paramref name="reuse"/> when that is a routine of the same owner that no longer
    /// runs, else on a new handle.
    /// </summary>
    public static Routine Start(Behaviour owner, IEnumerator body, Routine? reuse = null)
    {
        Routine routine;
        if (reuse != null && reuse.Owner == owner && !reuse.IsRunning)
        {
            routine = reuse;
            routine.Rearm(body);
        }
        else
        {
            routine = new Routine(owner, body);
        }
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            EngineLog.Error("Routine not started: " + owner.GetType().Name + " on " + owner.Name + " is inactive");
            // Stop would be wrong here: this run was never added to RoutineCount, and a reused
            // handle still in the list is already counted in _finished.
            routine.IsRunning = false;
            return routine;
        }
        owner.RoutineCount++;
        if (routine.Listed)
        {
            // Stopped but not yet compacted away: it runs on from its place in the list.
            _finished--;
        }
        else
        {
            routine.Listed = true;
            Routines.Add(routine);
        }
        Step(routine);
        return routine;
    }

    public static void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }
        // Cleared before any waiter runs, so a nested Stop on the same routine returns at once and
        // the counts change only once per run.
        routine.IsRunning = false;
        routine.Owner.RoutineCount--;
        routine.Current = EmptyEnumerator.Instance;
        routine.Outer = null;
        routine.Target = null;
        _finished++;
        if (routine.HasWaiters)
        {
            // Cleared before the waiters run, because one of them may restart this handle and wait
            // on it again, which sets the flag anew.
            routine.HasWaiters = false;
            ResumeWaitersOf(routine);
        }
    }

    /// <summary>A routine waiting for another goes on in the same moment that one ends.</summary>
    private static void ResumeWaitersOf(Routine ended)
    {
        for (int i = 0; i < Routines.Count; i++)
        {
            Routine r = Routines[i];
            if (r.IsRunning && r.Wait == RoutineWait.OtherRoutine && r.Target == ended)
            {
                Step(r);
            }
        }
    }

    public static void StopAll(Behaviour? owner)
    {
        if (owner == null || owner.RoutineCount == 0)
        {
            return;
        }
        // Stopping can resume waiters that start or end further routines, so both the list size
        // and the owner's count are read afresh each round.
        for (int i = 0; i < Routines.Count && owner.RoutineCount > 0; i++)
        {
            if (Routines[i].Owner == owner)
            {
                Stop(Routines[i]);
            }
        }
    }

    public static void ResumePhysicsStep()
    {
        _inPhysicsPass = true;
        // Fixed before the loop: routines appended during the pass have already run to their first
        // yield inside Start and are not visited here.
        int n = Routines.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = Routines[i];
            if (r.IsRunning && r.Wait == RoutineWait.PhysicsStep && Time.FixedStepCount >= r.Stamp)
            {
                Step(r);
            }
        }
        _inPhysicsPass = false;
        Compact();
    }

    public static void ResumeFrame()
    {
        int n = Routines.Count;
        int frame = Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            Routine r = Routines[i];
            if (!r.IsRunning)
            {
                continue;
            }
            // The stamp check keeps even a zero-second wait from resuming in the frame it began. A
            // 0.5 second wait parked in frame 10 at time 2.0 resumes in the first frame from 11 on
            // whose time is at least 2.5. End-of-frame and physics waits fall to false, as their
            // own passes serve them.
            bool due = r.Wait switch
            {
                RoutineWait.NextFrame => frame > r.Stamp,
                RoutineWait.GameSeconds => frame > r.Stamp && Time.FrameTimeExact >= r.Deadline,
                RoutineWait.RealSeconds => frame > r.Stamp && Time.RealTime >= r.Deadline,
                RoutineWait.AsyncOperation => frame > r.Stamp && ((IAsyncOperation)r.Target!).IsDone,
                RoutineWait.OtherRoutine => !((Routine)r.Target!).IsRunning,
                _ => false,
            };
            if (due)
            {
                Step(r);
            }
        }
        Compact();
    }

    public static void ResumeEndOfFrame()
    {
        _inEndOfFramePass = true;
        int n = Routines.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = Routines[i];
            if (r.IsRunning && r.Wait == RoutineWait.EndOfFrame && Time.FrameCount >= r.Stamp)
            {
                Step(r);
            }
        }
        _inEndOfFramePass = false;
        Compact();
    }

    public static void Reset()
    {
        for (int i = 0; i < Routines.Count; i++)
        {
            // A handle still marked as listed would make a later Start skip adding it and lower
            // _finished instead.
            Routines[i].Listed = false;
        }
        Routines.Clear();
        _finished = 0;
        _inEndOfFramePass = false;
        _inPhysicsPass = false;
        InFrame = false;
    }

    private static void Step(Routine r)
    {
        while (true)
        {
            bool moved;
            try
            {
                moved = r.Current.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                // An exception ends the whole routine, outer enumerators included, and routines
                // waiting on it go on.
                Stop(r);
                return;
            }
            if (!r.IsRunning)
            {
                return; // the routine stopped itself, or its object went away, during the step
            }
            if (!moved)
            {
                // A finished nested enumerator hands back to the one that yielded it, which goes
                // on in the same step without losing a frame.
                if (r.Outer is { Count: > 0 } outer)
                {
                    r.Current = outer.Pop();
                    continue;
                }
                Stop(r);
                return;
            }
            object? yielded = r.Current.Current;
            // Tested before Park, so a nested enumerator starts at once and only its own yields
            // cause a wait.
            if (yielded is IEnumerator nested)
            {
                (r.Outer ??= new Stack<IEnumerator>()).Push(r.Current);
                r.Current = nested;
                continue;
            }
            Park(r, yielded);
            return;
        }
    }

    private static void Park(Routine r, object? yielded)
    {
        r.Target = null;
        switch (yielded)
        {
            case WaitSeconds seconds:
                r.Wait = RoutineWait.GameSeconds;
                r.Stamp = Time.FrameCount;
                r.Deadline = Time.FrameTimeExact + seconds.Seconds;
                break;
            case WaitRealSeconds real:
                r.Wait = RoutineWait.RealSeconds;
                r.Stamp = Time.FrameCount;
                r.Deadline = Time.RealTime + real.Seconds;
                break;
            case WaitEndOfFrame:
                r.Wait = RoutineWait.EndOfFrame;
                // In frame 20 before the end-of-frame pass the stamp is 20, so the routine resumes
                // this frame; during that pass or outside a frame it is 21.
                r.Stamp = InFrame && !_inEndOfFramePass ? Time.FrameCount : Time.FrameCount + 1;
                break;
            case WaitPhysicsStep:
                r.Wait = RoutineWait.PhysicsStep;
                // Same idea by step count: a wait begun in step 7 before the pass resumes in step
                // 7, one begun during the pass in step 8.
                r.Stamp = Time.InFixedStep && !_inPhysicsPass ? Time.FixedStepCount : Time.FixedStepCount + 1;
                break;
            case IAsyncOperation operation:
                r.Wait = RoutineWait.AsyncOperation;
                r.Stamp = Time.FrameCount;
                r.Target = operation;
                break;
            // Waiting on itself would never end, and a finished routine has no end left to signal;
            // both fall to the default and resume next frame.
            case Routine other when other != r && other.IsRunning:
                r.Wait = RoutineWait.OtherRoutine;
                r.Target = other;
                // Lets Stop skip scanning the list for routines nobody waits on.
                other.HasWaiters = true;
                break;
            default:
                r.Wait = RoutineWait.NextFrame;
                r.Stamp = Time.FrameCount;
                break;
        }
    }

    /// <summary>
    /// Moves running routines forward in place, keeping their order: running A, stopped B, running
    /// C becomes A, C and one slot is cut. Must not run inside a pass, whose indexes it would
    /// shift.
    /// </summary>
    private static void Compact()
    {
        if (_finished == 0)
        {
            return;
        }
        int write = 0;
        for (int read = 0; read < Routines.Count; read++)
        {
            Routine r = Routines[read];
            if (r.IsRunning)
            {
                Routines[write++] = r;
            }
            else
            {
                r.Listed = false;
            }
        }
        Routines.RemoveRange(write, Routines.Count - write);
        _finished = 0;
    }

    /// <summary>
    /// Takes the place of a stopped routine's body, so a kept handle does not hold on to the old
    /// enumerator.
    /// </summary>
    private sealed class EmptyEnumerator : IEnumerator
    {
        public static readonly EmptyEnumerator Instance = new();

        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }
}
