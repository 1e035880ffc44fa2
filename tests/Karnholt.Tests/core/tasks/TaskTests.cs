/*
 * Checks the life of a task: launching at once or after a delay, calling handlers, ending in
 * success or failure, running in a sequence and being awaited by a coroutine. Launch hands a task
 * to the TaskManager, which lists active and finished ones by class, and a delayed one starts from
 * the engine's frames. Jobs and listeners write into one shared trace, so a single comparison pins
 * the order of activations and handler calls. The constructor adds the timing and task managers
 * that everything here relies on.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class TaskTests : KarnholtTest
{
    /// <summary>
    /// Shared by jobs and listeners of one test; xUnit makes a new test object, and so an empty
    /// trace, for each case.
    /// </summary>
    private readonly List<string> _trace = new();

    /// <summary>A task that writes its activation into a trace and may act inside it.</summary>
    private sealed class Job : SubscribableTask<Job>
    {
        private readonly List<string> _trace;

        public Job(string name, List<string> trace, float delay = 0f)
        {
            Name = name;
            _trace = trace;
            DelayTimer = delay;
        }

        public string Name { get; }

        public Action<Job>? OnActivate { get; set; }

        public override void Activate()
        {
            // Goes first so that the task is already active when OnActivate runs; the sequence
            // test completes or fails the job in there, which needs the active state.
            base.Activate();
            _trace.Add(Name);
            OnActivate?.Invoke(this);
        }
    }

    /// <summary>
    /// A second class, to show that the manager keeps its lists by class.
    /// </summary>
    private sealed class OtherJob : SubscribableTask<OtherJob>
    {
    }

    private sealed class Listener : TraceWriter
    {
        public Listener(string name, List<string> trace) : base(name, trace)
        {
        }

        /// <summary>
        /// Records whether the manager still lists the job while the handler runs. A missing list
        /// is null and compares as not active.
        /// </summary>
        public void OnDone(Job job) => Write(".done" + (TaskManager.Instance!.FindActive<Job>()?.Contains(job) == true ? " while active" : ""));

        public void OnAlso(Job job) => Write(".also");

        public void OnFailed(Job job) => Write(".failed");
    }

    public TaskTests()
    {
        AddTimingAndTasks();
    }

    private static TaskManager Manager => TaskManager.Instance!;

    /// <summary>
    /// Zero and negative delays both skip the schedule: no frame runs before the assertions.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ATaskWithoutDelayIsActiveBeforeLaunchReturns(float delay)
    {
        var job = new Job("j", _trace, delay);

        job.Launch();

        Assert.Equal(Task.State.Active, job.CurrentState);
        Assert.Same(job, Assert.Single(Manager.FindActive<Job>()!));
    }

    /// <summary>
    /// Frame times are added up until they reach the delay: two steps stay below 0.05 s and the
    /// third reaches it, while 0.005 s is covered by the first.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 1)]
    [InlineData(0.05f, 3)]
    public void ADelayedTaskStartsInTheFirstFrameWhoseFrameTimesReachItsDelay(float delay, int frame)
    {
        var job = new Job("j", _trace, delay);
        job.Launch();
        Assert.Equal(Task.State.Scheduled, job.CurrentState);

        int startedIn = 0;
        // Stops at the first frame that finds the task active; startedIn stays 0 if five frames
        // are not enough.
        for (int i = 1; i <= 5 && startedIn == 0; i++)
        {
            EngineLoop.RunFrame(StepFrame);
            startedIn = job.CurrentState == Task.State.Active ? i : 0;
        }

        Assert.Equal(frame, startedIn);
    }

    /// <summary>
    /// The first task has the longer delay, yet both fall due in the second frame. Starting by
    /// remaining time would put the second one first.
    /// </summary>
    [Fact]
    public void DelayedTasksDueInOneFrameStartInLaunchOrder()
    {
        new Job("first", _trace, 0.03f).Launch();
        new Job("second", _trace, 0.025f).Launch();

        EngineLoop.RunFrame(StepFrame);
        Assert.Empty(_trace);
        EngineLoop.RunFrame(StepFrame);

        Assert.Equal(["first", "second"], _trace);
    }

    /// <summary>
    /// The later task is launched from inside the pass that counts delays down. Its timer still
    /// reads the full 0.01 afterwards, so that pass neither shortens nor starts it.
    /// </summary>
    [Fact]
    public void ATaskScheduledDuringTheCountdownWaitsForTheNextPass()
    {
        var later = new Job("later", _trace, 0.01f);
        var first = new Job("first", _trace, 0.01f) { OnActivate = _ => later.Launch() };
        first.Launch();

        EngineLoop.RunFrame(StepFrame);

        Assert.Equal(["first"], _trace);
        Assert.Equal(Task.State.Scheduled, later.CurrentState);
        Assert.Equal(0.01f, later.DelayTimer);

        EngineLoop.RunFrame(StepFrame);

        Assert.Equal(["first", "later"], _trace);
    }

    /// <summary>
    /// Adding a.OnDone twice calls it once, while b.OnDone is the same method on another target and
    /// counts separately. Handlers run in the order added, before the task moves from the active
    /// list to the completed one.
    /// </summary>
    [Fact]
    public void HandlersAreToldApartByMethodAndTargetAndRunWhileTheTaskIsActive()
    {
        var job = new Job("j", _trace);
        var a = new Listener("a", _trace);
        var b = new Listener("b", _trace);
        job.AddOnComplete(a.OnDone);
        job.AddOnComplete(a.OnAlso);
        job.AddOnComplete(a.OnDone);
        job.AddOnComplete(b.OnDone);
        job.AddOnFail(a.OnFailed);
        job.Launch();

        job.Complete();

        Assert.Equal(["j", "a.done while active", "a.also", "b.done while active"], _trace);
        // When the last active task of a class ends, the lookup gives null and not an empty list.
        Assert.Null(Manager.FindActive<Job>());
        Assert.Same(job, Assert.Single(Manager.FindCompleted<Job>()!));
    }

    [Fact]
    public void RemovingAHandlerDropsOnlyThatMethodOfThatTarget()
    {
        var job = new Job("j", _trace);
        var a = new Listener("a", _trace);
        job.AddOnComplete(a.OnDone);
        job.AddOnComplete(a.OnAlso);
        job.RemoveOnComplete(a.OnDone);
        // This handler was not added; removing it has no effect and logs nothing.
        job.RemoveOnFail(a.OnFailed);
        job.Launch();

        job.Complete();

        Assert.Equal(["j", "a.also"], _trace);
    }

    /// <summary>
    /// A method of its own, and not inlined, so that no local variable in the test's frame keeps
    /// the listener alive when the garbage is collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SubscribeAListenerNobodyKeeps(Job job)
    {
        var gone = new Listener("gone", _trace);
        job.AddOnComplete(gone.OnDone);
        job.AddOnFail(gone.OnFailed);
    }

    /// <summary>
    /// Handlers do not keep their target alive. Once the listener is collected its entries are
    /// passed over without a log line, and the one added after them still runs.
    /// </summary>
    [Fact]
    public void TheHandlersOfACollectedSubscriberAreSkippedSilently()
    {
        var job = new Job("j", _trace);
        var kept = new Listener("kept", _trace);
        SubscribeAListenerNobodyKeeps(job);
        job.AddOnComplete(kept.OnDone);
        job.Launch();
        CollectGarbage();

        job.Complete();

        Assert.Equal(["j", "kept.done while active"], _trace);
        Assert.Empty(AllLogged());
    }

    /// <summary>
    /// The jobs have no delay and end inside their activation, so the whole sequence is over when
    /// Launch returns. After a failure the remaining children stay Created, and an empty sequence
    /// completes at once.
    /// </summary>
    [Theory]
    [InlineData("", Task.State.Completed, "")]
    [InlineData("ok ok", Task.State.Completed, "Completed Completed")]
    [InlineData("ok fail ok", Task.State.Failed, "Completed Failed Created")]
    [InlineData("fail ok", Task.State.Failed, "Failed Created")]
    public void ASequenceRunsItsChildrenInOrderAndFailsWithTheFirstFailure(string children, Task.State expected, string childStates)
    {
        var sequence = new SequenceTask();
        var jobs = new List<Job>();
        // Splitting an empty text would otherwise give one empty piece, and so a job where the
        // case wants none.
        foreach (string outcome in children.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var job = new Job(outcome, _trace)
            {
                OnActivate = j =>
                {
                    if (j.Name == "ok")
                    {
                        j.Complete();
                    }
                    else
                    {
                        j.Fail(Task.FailReasonType.GameLogicError);
                    }
                },
            };
            jobs.Add(job);
            sequence.Add(job);
        }
        Assert.Equal(children.Length == 0, sequence.IsEmpty());

        sequence.Launch();

        Assert.Equal(expected, sequence.CurrentState);
        // The sequence does not take over the reason of the failed child; its own stays null even
        // when it fails.
        Assert.Null(sequence.FailReason);
        Assert.Equal(childStates, string.Join(" ", jobs.ConvertAll(j => j.CurrentState.ToString())));
        Assert.Empty(Logged(LogType.Error));
    }

    /// <summary>
    /// Finishing a task drops the earlier finished one of its class even when that ended the other
    /// way: after one completion and then one failure, the completed list is null. The task of the
    /// other class stays active throughout.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyTheLatestFinishedTaskOfAClassIsKeptInTheListOfItsOutcome(bool failedLast)
    {
        var first = new Job("first", _trace);
        var second = new Job("second", _trace);
        var other = new OtherJob();
        first.Launch();
        second.Launch();
        other.Launch();

        if (failedLast)
        {
            first.Complete();
            second.Fail(Task.FailReasonType.UnknownError);
        }
        else
        {
            first.Fail(Task.FailReasonType.UnknownError);
            second.Complete();
        }

        Assert.Null(Manager.FindActive<Job>());
        Assert.Same(second, Assert.Single((failedLast ? Manager.FindFailed<Job>() : Manager.FindCompleted<Job>())!));
        Assert.Null(failedLast ? Manager.FindCompleted<Job>() : Manager.FindFailed<Job>());
        Assert.Same(other, Assert.Single(Manager.FindActive(Task.GetTypeId<OtherJob>())!));
        // The reason stays on the task itself, also when the manager has dropped it. Reasons are
        // compared by reference.
        Assert.Same(Task.FailReasonType.UnknownError, (failedLast ? second : first).FailReason);
    }

    /// <summary>
    /// The second call leaves the state as it was, logs once and skips the handlers, so a late
    /// duplicate does not deliver the result twice.
    /// </summary>
    [Fact]
    public void CompletingTwiceLogsTheStateAndCallsNoHandlerAgain()
    {
        ExpectLoggedError("State of task is not valid; CurrentState = Completed");
        var job = new Job("j", _trace);
        var a = new Listener("a", _trace);
        job.AddOnComplete(a.OnAlso);
        job.Launch();
        job.Complete();

        job.Complete();

        Assert.Equal(["j", "a.also"], _trace);
        Assert.Equal(["State of task is not valid; CurrentState = Completed"], Logged(LogType.Error));
        Assert.Equal(Task.State.Completed, job.CurrentState);
    }

    /// <summary>
    /// A new task has not been through Launch, which sets the state Process expects. It is turned
    /// away with an error and not listed, and nothing is thrown.
    /// </summary>
    [Fact]
    public void HandingTheManagerATaskThatWasNeverLaunchedOnlyLogs()
    {
        ExpectLoggedError("Incorrect state");
        Manager.Process(new Job("j", _trace));

        Assert.Equal(["Incorrect state"], Logged(LogType.Error));
        Assert.Null(Manager.FindActive<Job>());
    }

    /// <summary>
    /// Three frames pass while the job is active and the routine must not move on. One more frame
    /// after the end lets it resume and read the result.
    /// </summary>
    [Theory]
    [InlineData(true, WaitForTaskResult.TaskCompeleted)]
    [InlineData(false, WaitForTaskResult.TaskFailed)]
    public void ARoutineWaitingForATaskResumesAfterItEndedAndReadsTheOutcome(bool succeed, WaitForTaskResult expected)
    {
        var job = new Job("j", _trace);
        WaitForTaskResult? seen = null;
        TimingManager.Instance!.StartCoroutine(Waits());

        EngineLoop.RunFrames(3, StepFrame);
        Assert.Equal(Task.State.Active, job.CurrentState);
        Assert.Null(seen);

        if (succeed)
        {
            job.Complete();
        }
        else
        {
            job.Fail(Task.FailReasonType.UnknownError);
        }
        EngineLoop.RunFrame(StepFrame);

        Assert.Equal(expected, seen);

        // An iterator local function, so it can write seen in the enclosing test; that line runs
        // only after the wait is over.
        IEnumerator Waits()
        {
            var wait = new WaitForTaskCM<Job>(job);
            yield return wait;
            seen = wait.Result;
        }
    }
}
