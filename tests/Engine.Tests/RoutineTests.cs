/*
 * Checks when routines started on a component resume, stop, fail or take over an old handle. Steps
 * is the usual probe: it notes Time.FrameCount as it goes, so the list it fills is a trace of its
 * resumptions. A test starts routines on a Host, moves time on with EngineLoop and compares the
 * lists with the expected numbers. StartRoutine already executes the code up to the first yield,
 * so a list begins with the frame number current at the start, which is 0 where no frame has run
 * yet.
 */
using System.Collections;
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests;

public sealed class RoutineTests : EngineTest
{
    /// <summary>
    /// Empty, because a routine only needs a component as its owner. The tests act on the owner's
    /// GameObject and its Enabled flag.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static Host NewHost() => new GameObject("Host").AddComponent<Host>();

    /// <summary>
    /// Yields the same wait object count times and notes the frame before each yield and once after
    /// the last, so a full run leaves count + 1 entries. With count 0 it notes one frame and ends
    /// inside StartRoutine without ever yielding.
    /// </summary>
    private static IEnumerator Steps(List<int> frames, object? wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            frames.Add(Time.FrameCount);
            yield return wait;
        }
        frames.Add(Time.FrameCount);
    }

    [Fact]
    public void TheFirstStepRunsAtOnceAndANullYieldResumesEachFrame()
    {
        var frames = new List<int>();
        NewHost().StartRoutine(Steps(frames, null, 3));
        Assert.Equal(new[] { 0 }, frames);
        // Three null yields use up frames 1 to 3. The fourth frame shows that the ended routine
        // adds nothing more.
        EngineLoop.RunFrames(4, Frame);
        Assert.Equal(new[] { 0, 1, 2, 3 }, frames);
    }

    [Fact]
    public void ASecondsWaitResumesAtTheFirstFramePastItsDeadline()
    {
        var frames = new List<int>();
        EngineLoop.RunFrame(0.25f); // game time 0.25
        // Started at 0.25, so the deadline is 0.25 + 1 = 1.25. All these times are exact in binary
        // floating point, so the comparison with the deadline has no rounding error.
        NewHost().StartRoutine(Steps(frames, new WaitSeconds(1f), 1));
        EngineLoop.RunFrames(3, 0.25f); // 0.50, 0.75, 1.00: not yet past 1.25
        Assert.Single(frames);
        // Frame 5 brings the time to exactly 1.25, and reaching the deadline is enough to resume.
        EngineLoop.RunFrame(0.25f); // 1.25
        Assert.Equal(new[] { 1, 5 }, frames);
    }

    [Fact]
    public void ScaledTimeStretchesGameWaitsButNotRealOnes()
    {
        Time.TimeScale = 0.5f;
        var game = new List<int>();
        var real = new List<int>();
        Host host = NewHost();
        host.StartRoutine(Steps(game, new WaitSeconds(1f), 1));
        host.StartRoutine(Steps(real, new WaitRealSeconds(1f), 1));
        // Ten frames of 0.1 make 1 second of real time but, at scale 0.5, only 0.5 of game time.
        // The real wait therefore ends at frame 10 and the game wait needs ten frames more.
        EngineLoop.RunFrames(10, 0.1f);
        Assert.Equal(new[] { 0, 10 }, real);
        Assert.Single(game);
        EngineLoop.RunFrames(10, 0.1f);
        Assert.Equal(new[] { 0, 20 }, game);
    }

    [Fact]
    public void AStoppedRoutineNeverResumesAndNeitherDoesADeactivatedOne()
    {
        var stopped = new List<int>();
        var deactivated = new List<int>();
        var disabledOnly = new List<int>();
        Host a = NewHost();
        Host b = NewHost();
        Host c = NewHost();
        // Ten waits are more than the six frames run here, so a short list can only mean that the
        // routine was stopped, not that it finished.
        Routine r = a.StartRoutine(Steps(stopped, null, 10));
        b.StartRoutine(Steps(deactivated, null, 10));
        c.StartRoutine(Steps(disabledOnly, null, 3));
        EngineLoop.RunFrame(Frame);

        a.StopRoutine(r);
        // Stopping a routine that has already been stopped must do no harm.
        a.StopRoutine(r);
        b.GameObject.SetActive(false);
        // Reactivating at once shows that deactivation ended the routine for good: the object is
        // active again in the frames that follow, yet the list stays at 0 and 1.
        b.GameObject.SetActive(true);
        c.Enabled = false; // disabling the component alone does not stop its routines
        EngineLoop.RunFrames(5, Frame);

        Assert.False(r.IsRunning);
        Assert.Equal(new[] { 0, 1 }, stopped);
        Assert.Equal(new[] { 0, 1 }, deactivated);
        Assert.Equal(new[] { 0, 1, 2, 3 }, disabledOnly);
    }

    [Fact]
    public void NestedRoutinesRunInlineAndARoutineCanWaitForAnother()
    {
        var journal = new List<string>();
        Host host = NewHost();
        // A yielded IEnumerator starts in the same frame as the yield, and its caller goes on in
        // the same frame in which it ends. That is why "inner 0" follows "outer 0", and "outer 1"
        // follows "inner 1".
        IEnumerator Inner()
        {
            journal.Add("inner " + Time.FrameCount);
            yield return null;
            journal.Add("inner " + Time.FrameCount);
        }
        IEnumerator Outer()
        {
            journal.Add("outer " + Time.FrameCount);
            yield return Inner();
            journal.Add("outer " + Time.FrameCount);
            // This second Inner is a routine of its own. It runs its first step at once, still in
            // frame 1, and yielding its handle holds Outer until it ends in frame 2, where Outer
            // also resumes.
            Routine other = host.StartRoutine(Inner());
            yield return other;
            journal.Add("outer " + Time.FrameCount);
        }
        host.StartRoutine(Outer());
        EngineLoop.RunFrames(3, Frame);

        Assert.Equal(new[] { "outer 0", "inner 0", "inner 1", "outer 1", "inner 1", "inner 2", "outer 2" }, journal);
    }

    [Fact]
    public void APhysicsStepWaitFollowsTheStepsNotTheFrames()
    {
        var steps = new List<int>();
        // Never ends by itself, so the length of the list depends only on how many physics steps
        // were run. The first entry, 0, is written by StartRoutine before any step.
        IEnumerator CountSteps()
        {
            while (true)
            {
                steps.Add(Time.FixedStepCount);
                yield return WaitPhysicsStep.Instance;
            }
        }
        NewHost().StartRoutine(CountSteps());
        EngineLoop.RunFrame(0.01f); // no step yet
        // One frame can hold several physics steps, and the routine resumes after each of them:
        // this single frame adds 1, 2 and 3.
        EngineLoop.RunFrame(0.05f); // 0.06 s in all: steps 1 to 3
        Assert.Equal(new[] { 0, 1, 2, 3 }, steps);
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutine()
    {
        ExpectLoggedError("InvalidOperationException: broken");
        var frames = new List<int>();
        IEnumerator Broken()
        {
            yield return null;
            throw new System.InvalidOperationException("broken");
        }
        Host host = NewHost();
        Routine broken = host.StartRoutine(Broken());
        // Shares its host with the broken routine and is listed after it, so it would miss frame 1
        // or later if the exception escaped into the loop or stopped the whole host.
        host.StartRoutine(Steps(frames, null, 2));
        EngineLoop.RunFrames(3, Frame);
        Assert.False(broken.IsRunning);
        Assert.Equal(new[] { 0, 1, 2 }, frames);
        Assert.Equal(1, EngineLog.Count(LogType.Exception));
    }

    [Fact]
    public void ARoutineWaitsForAnAsyncOperation()
    {
        Scenes.Register("Other", () => { });
        var keeper = new GameObject("Keeper");
        // The load destroys the objects of the scene being left. Without this mark the host would
        // go with them and its routine would never see the operation finish.
        EngineObject.MarkPersistent(keeper);
        Host host = keeper.AddComponent<Host>();
        SceneLoadOperation op = Scenes.LoadAsync("Other");
        var frames = new List<int>();
        host.StartRoutine(Steps(frames, op, 1));
        EngineLoop.RunUntil(() => frames.Count == 2, 20, Frame);
        Assert.True(op.IsDone);
        Assert.Equal(2, frames.Count);
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        ExpectLoggedError("Routine not started");
        Host host = NewHost();
        host.GameObject.SetActive(false);
        // The refused start still returns a handle, so a caller can read IsRunning without a null
        // check.
        Routine r = host.StartRoutine(Steps(new List<int>(), null, 1));
        Assert.False(r.IsRunning);
        Assert.Equal(1, EngineLog.Count(LogType.Error));
    }

    /// <summary>
    /// Passing an ended handle of the same owner to StartRoutine reuses that object for the new
    /// routine. Both cases must step the routine once per frame; if the handle were listed twice,
    /// frame numbers would appear twice in the lists.
    /// </summary>
    [Fact]
    public void AnEndedHandleCarriesTheOwnersNextRoutineOnceWhetherOrNotItWasCompactedAway()
    {
        var first = new List<int>();
        var second = new List<int>();
        var third = new List<int>();
        Host host = NewHost();
        Routine handle = host.StartRoutine(Steps(first, null, 5));
        EngineLoop.RunFrame(Frame);

        // Stopped and restarted within one frame: the stopped entry is still listed.
        host.StopRoutine(handle);
        // The new routine takes its first step in frame 1, where the old one was stopped, so 1
        // stands in both lists. It ends in frame 3.
        Assert.Same(handle, host.StartRoutine(Steps(second, null, 2), handle));
        EngineLoop.RunFrames(3, Frame);
        Assert.False(handle.IsRunning);

        // Ended frames ago: listed anew.
        Assert.Same(handle, host.StartRoutine(Steps(third, null, 2), handle));
        EngineLoop.RunFrames(3, Frame);

        Assert.Equal(new[] { 0, 1 }, first);
        Assert.Equal(new[] { 1, 2, 3 }, second);
        Assert.Equal(new[] { 4, 5, 6 }, third);
        Assert.False(handle.IsRunning);
    }

    /// <summary>
    /// A handle is reused only if it has ended and belongs to the same owner. In the other cases
    /// StartRoutine makes a new handle and leaves the given one as it was.
    /// </summary>
    [Fact]
    public void ARunningHandleOrAnothersIsNeverTakenOver()
    {
        var frames = new List<int>();
        Host host = NewHost();
        Host other = NewHost();
        Routine running = host.StartRoutine(Steps(frames, null, 3));
        // With no waits it ends during StartRoutine, which gives an ended handle owned by the
        // other host.
        Routine ended = other.StartRoutine(Steps(new List<int>(), null, 0));
        Assert.False(ended.IsRunning);

        Routine beside = host.StartRoutine(Steps(new List<int>(), null, 3), running);
        Routine own = host.StartRoutine(Steps(new List<int>(), null, 3), ended);
        EngineLoop.RunFrames(4, Frame);

        Assert.NotSame(running, beside);
        Assert.NotSame(ended, own);
        Assert.Equal(new[] { 0, 1, 2, 3 }, frames);
        Assert.False(ended.IsRunning);
    }
}
