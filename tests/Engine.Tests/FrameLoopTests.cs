/*
 * Drives the engine's frame loop by hand and compares a shared journal of strings with the order
 * in which callbacks, routines and queued work ran. A test builds objects, hands its journal to
 * their components, calls EngineLoop.RunFrame or RunFrames and then checks the entries. Nothing in
 * the loop advances between those calls, so work queued before a frame, such as a destroy, a scene
 * load or a host message, shows its effect only after it. Other tests read the counters of Time or
 * the log instead of a journal.
 */
using System.Collections;
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests;

public sealed class FrameLoopTests : EngineTest
{
    /// <summary>
    /// Receives host messages by its object's name and writes them to a journal that a test can
    /// share with its recorders, so that both kinds of entry fall into one order.
    /// </summary>
    private sealed class Messages : Behaviour, IHostMessageReceiver
    {
        public List<string> Journal { get; set; } = new();

        /// <summary>
        /// Journals before it answers, so a message it turns down is recorded too. Only "Known"
        /// gives true; false makes the engine warn that there is no such handler.
        /// </summary>
        public bool OnHostMessage(string handlerName, string argument)
        {
            Journal.Add("Host." + handlerName + "(" + argument + ")");
            return handlerName == "Known";
        }
    }

    /// <summary>
    /// One frame goes physics, update, late update, with the waiting routines resumed after the
    /// callbacks of their phase. Destruction, the scene build and host messages follow, in that
    /// order, whatever the order they were asked for.
    /// </summary>
    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        var journal = new List<string>();
        var keeper = new GameObject("Keeper");
        // The message is delivered after the new scene is built, so its receiver has to outlive
        // the scene change.
        EngineObject.MarkPersistent(keeper);
        Recorder r = keeper.AddComponent<Recorder>();
        r.Journal = journal;
        keeper.AddComponent<Messages>().Journal = journal;
        Scenes.Register("Next", () => journal.Add("Scene.Build"));
        var doomed = new GameObject("Doomed").AddComponent<Recorder>();
        doomed.Label = "d";
        EngineLoop.RunFrame(Frame); // both started; from here on only the frame under test is journaled
        doomed.Journal = journal;
        // The keeper's recorder already wrote to this journal during the warm-up frame; those
        // entries would spoil the exact comparison below.
        journal.Clear();

        r.StartRoutine(PhysicsWait(journal));
        r.StartRoutine(FrameWaits(journal));
        // Destruction is deferred, which is why d still gets its FixedUpdate, Update and
        // LateUpdate in this frame.
        EngineObject.Destroy(doomed.GameObject);
        Scenes.Load("Next");
        HostMessages.Send("Keeper", "Known", "x");
        EngineLoop.RunFrame(0.02f);

        Assert.Equal(
            new[]
            {
                "r.FixedUpdate", "d.FixedUpdate", "Routine.PhysicsStep",
                "r.Update", "d.Update", "Routine.NextFrame",
                "r.LateUpdate", "d.LateUpdate", "Routine.EndOfFrame",
                "d.OnDisable", "d.OnDestroy", "Scene.Build", "Host.Known(x)",
            },
            journal);
    }

    private static IEnumerator PhysicsWait(List<string> journal)
    {
        yield return WaitPhysicsStep.Instance;
        journal.Add("Routine.PhysicsStep");
    }

    /// <summary>
    /// Both waits end within one frame: null resumes after the Update callbacks, and the
    /// end-of-frame wait asked for there resumes after the LateUpdate callbacks.
    /// </summary>
    private static IEnumerator FrameWaits(List<string> journal)
    {
        yield return null;
        journal.Add("Routine.NextFrame");
        yield return WaitEndOfFrame.Instance;
        journal.Add("Routine.EndOfFrame");
    }

    /// <summary>
    /// Awake and OnEnable run inside SetActive, while Start waits for the next frame to begin. b is
    /// activated during a's first Update, so it wakes at once but gets no LateUpdate in that frame;
    /// its Start opens the second.
    /// </summary>
    [Fact]
    public void StartRunsBeforeTheFirstTickAndNewcomersWaitForTheNextFrame()
    {
        var journal = new List<string>();
        Recorder a = Inactive("a", journal);
        a.OnUpdate = self =>
        {
            // Limits the spawning to the first frame; without it the second Update would create
            // another b.
            if (Time.FrameCount == 1)
            {
                Inactive("b", journal).GameObject.SetActive(true);
            }
        };
        a.GameObject.SetActive(true);
        EngineLoop.RunFrame(0.02f);
        EngineLoop.RunFrame(0.02f);

        Assert.Equal(
            new[]
            {
                "a.Awake", "a.OnEnable",
                "a.Start", "a.FixedUpdate", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate",
                "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            },
            journal);
    }

    /// <summary>
    /// Switches the object off before adding the component, so that Awake waits until the label and
    /// journal are set. On an active object Awake would run inside AddComponent and miss this
    /// journal.
    /// </summary>
    private static Recorder Inactive(string label, List<string> journal)
    {
        var go = new GameObject(label);
        go.SetActive(false);
        Recorder r = go.AddComponent<Recorder>();
        r.Label = label;
        r.Journal = journal;
        return r;
    }

    /// <summary>
    /// A step takes 0.02 s out of the accumulated time. Two frames of 0.05 give 2 steps with 0.01
    /// left over, then 0.06 gives 3. A frame of 1 s holds 50 steps but runs 8, and the single step
    /// after it shows that the rest was not carried on.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02f, 0.02f, 0.02f }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.05f, 0.05f }, new[] { 2, 3 })]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f }, new[] { 0, 1, 0 })]
    [InlineData(new[] { 1f, 0.02f }, new[] { 8, 1 })] // capped; the backlog is dropped
    public void PhysicsStepsFollowTheAccumulatorWithACap(float[] deltas, int[] expectedSteps)
    {
        for (int i = 0; i < deltas.Length; i++)
        {
            // The counter runs on over frames, so the steps of one frame are a difference.
            int before = Time.FixedStepCount;
            EngineLoop.RunFrame(deltas[i]);
            Assert.Equal(expectedSteps[i], Time.FixedStepCount - before);
        }
    }

    /// <summary>
    /// Four frames of 0.02 at half speed make 0.01 of game time each, 0.04 in all, while unscaled
    /// time reaches 0.08. Scaling leaves the step length at 0.02 and makes steps rarer: 0.04 holds
    /// two.
    /// </summary>
    [Fact]
    public void TimeInsidePhysicsIsTheFixedStepAndScalingSlowsGameTime()
    {
        var probe = new GameObject("P").AddComponent<TimeProbe>();
        Time.TimeScale = 0.5f;
        EngineLoop.RunFrames(4, 0.02f);

        Assert.Equal(0.02f, probe.FixedDelta);
        Assert.Equal(0.01f, probe.FrameDelta, 6);
        Assert.Equal(0.04f, Time.FrameTime, 5);
        Assert.Equal(0.08f, Time.UnscaledTime, 5);
        Assert.Equal(2, Time.FixedStepCount);
    }

    /// <summary>
    /// Reads the same Time.DeltaTime in two phases, since its value depends on whether a physics
    /// step or the frame is running.
    /// </summary>
    private sealed class TimeProbe : Behaviour
    {
        public float FixedDelta { get; private set; }

        public float FrameDelta { get; private set; }

        protected override void FixedUpdate() => FixedDelta = Time.DeltaTime;

        protected override void Update() => FrameDelta = Time.DeltaTime;
    }

    /// <summary>
    /// The thrower is created first and throws in both frames, yet the recorder gets both of its
    /// updates and the thrower stays enabled, so it throws and is logged once a frame.
    /// </summary>
    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheLoopGoesOn()
    {
        ExpectLoggedError("InvalidOperationException: boom");
        var thrower = new GameObject("T").AddComponent<Thrower>();
        var after = new GameObject("A").AddComponent<Recorder>();
        EngineLoop.RunFrames(2, 0.02f);

        Assert.Equal(2, EngineLog.Count(LogType.Exception));
        Assert.Equal(2, after.Journal.FindAll(e => e == "r.Update").Count);
        Assert.True(thrower.IsActiveAndEnabled);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new System.InvalidOperationException("boom");
    }

    [Fact]
    public void HostMessagesArriveBetweenFramesFromAnyThreadAndUnknownOnesAreDropped()
    {
        var keeper = new GameObject("NativeManager");
        EngineObject.MarkPersistent(keeper);
        Messages messages = keeper.AddComponent<Messages>();
        var worker = new System.Threading.Thread(() => HostMessages.Send("NativeManager", "Known", "from a thread"));
        worker.Start();
        // Joining the worker fixes the queue order: its message is in before the two sent from
        // here.
        worker.Join();
        HostMessages.Send("NativeManager", "Unknown", "");
        HostMessages.Send("Nobody", "Known", "");
        Assert.Empty(messages.Journal);

        EngineLoop.RunFrame(Frame);

        // The unknown handler's message did reach the receiver, which journals before it refuses;
        // the one for "Nobody" found no object and left only a warning.
        Assert.Equal(new[] { "Host.Known(from a thread)", "Host.Unknown()" }, messages.Journal);
        Assert.True(EngineLog.Contains(LogType.Warning, "has no handler Unknown"));
        Assert.True(EngineLog.Contains(LogType.Warning, "'Nobody'"));
    }

    /// <summary>
    /// No frame is run: the callback comes inside SetPaused. Repeating the current state is no
    /// change, so three calls give two entries.
    /// </summary>
    [Fact]
    public void ApplicationPauseReachesListeningBehaviours()
    {
        var listener = new GameObject("L").AddComponent<PauseListener>();
        Application.SetPaused(true);
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.Equal(new[] { true, false }, listener.Seen);
    }

    private sealed class PauseListener : Behaviour
    {
        public List<bool> Seen { get; } = new();

        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }
}
