/*
 * Drives the engine loop frame by frame and checks when TimingManager's coroutines, wait objects
 * and tick handlers run. Routines append their name and the current phase stamp to the shared
 * _trace, so r2U means that r stepped in the Update tick of frame 2. With StepFrame, the expected
 * traces show one F, one U and one L tick per frame, in that order. A test registers routines or
 * handlers, runs frames, then asserts on the trace, the log or a counter.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class TimingTests : KarnholtTest
{
    private readonly List<string> _trace = new();
    private readonly PhaseMarker _phase;

    /// <summary>
    /// Enabled before the timing provider, so the engine calls it first in each phase: it tells a routine which
    /// tick (frame number and F, U or L) is stepping it.
    /// </summary>
    private sealed class PhaseMarker : Behaviour
    {
        public string Stamp { get; private set; } = "-";

        protected override void FixedUpdate() => Stamp = Time.FrameCount + "F";

        protected override void Update() => Stamp = Time.FrameCount + "U";

        protected override void LateUpdate() => Stamp = Time.FrameCount + "L";
    }

    /// <summary>A wait object that is never done and counts its ticks.</summary>
    private sealed class Forever : IYieldInstruction
    {
        public int Ticks { get; private set; }

        public bool IsDone => false;

        public void Tick(TickType tickType) => Ticks++;
    }

    /// <summary>An enumerator whose every step throws.</summary>
    private sealed class Faulty : IEnumerator
    {
        public object? Current => null;

        /// <summary>
        /// A yield-based iterator is finished once it has thrown and then returns false; this one
        /// throws again on every call, so each further step of the routine shows up as another
        /// exception.
        /// </summary>
        public bool MoveNext() => throw new InvalidOperationException("step failed");

        public void Reset()
        {
        }
    }

    private sealed class Pause : IDisposable
    {
        public readonly List<TimingEngineEventsProvider.Type> Heard = new();
        private readonly EventObserver<TimingEngineEventsProvider> _observer = new();

        public Pause()
        {
            _observer.Subscribe(OnEvent);
        }

        public void Dispose() => _observer.Dispose();

        private void OnEvent(TimingEngineEventsProvider e) => Heard.Add(e.EventType);
    }

    /// <summary>
    /// The marker has to be added first. With the two swapped, a routine would step before the
    /// stamp had changed, and a step in 2F would read 1L.
    /// </summary>
    public TimingTests()
    {
        _phase = new GameObject("Phase").AddComponent<PhaseMarker>();
        Add<TimingManager>();
    }

    private static TimingManager Manager => TimingManager.Instance!;

    /// <summary>
    /// The body runs only when stepped, so calling this records nothing yet. Each step writes its
    /// entry before it yields, and the default count is in effect endless.
    /// </summary>
    private IEnumerator Steps(string name, int count = int.MaxValue)
    {
        for (int i = 0; i < count; i++)
        {
            _trace.Add(name + _phase.Stamp);
            yield return null;
        }
    }

    private string Trace => string.Join(" ", _trace);

    /// <summary>
    /// The flag limits the handler to one start, in 1U. The trace begins with r1L because the new
    /// routine misses the tick that started it and joins at the LateUpdate of the same frame.
    /// </summary>
    [Fact]
    public void ARoutineStartedInATickFirstStepsAtTheNextPassAndThenAtEveryTick()
    {
        bool started = false;
        _ = new TimingUpdate(() =>
        {
            if (!started)
            {
                started = true;
                Manager.StartCoroutine(Steps("r"));
            }
        });

        EngineLoop.RunFrames(3, StepFrame);

        Assert.Equal("r1L r2F r2U r2L r3F r3U r3L", Trace);
    }

    /// <summary>
    /// B is started after A, yet leads each pass. A starts C while 1F is being processed, so C is
    /// absent from that pass and then leads the next one as the newest: C1U B1U A1U.
    /// </summary>
    [Fact]
    public void TheLastStartedRoutineStepsFirstAndOneStartedDuringAPassWaitsForTheNext()
    {
        Manager.StartCoroutine(StartsAnother());
        Manager.StartCoroutine(Steps("B", 3));

        EngineLoop.RunFrame(StepFrame);

        Assert.Equal("B1F A1F C1U B1U A1U C1L B1L A1L", Trace);

        IEnumerator StartsAnother()
        {
            Manager.StartCoroutine(Steps("C"));
            while (true)
            {
                _trace.Add("A" + _phase.Stamp);
                yield return null;
            }
        }
    }

    /// <summary>
    /// The routine creates its wait in 1U. The tick in progress does not count for "update", which
    /// therefore resumes at 2U; "fixed" resumes at the next physics tick, 2F, and "end of frame"
    /// still in frame 1, at 1L.
    /// </summary>
    [Theory]
    [InlineData("update", "1F 1U 2U")]
    [InlineData("fixed", "1F 1U 2F")]
    [InlineData("end of frame", "1F 1U 1L")]
    public void AWaitObjectIsFirstTickedAtTheTickAfterTheOneThatYieldedIt(string wait, string expected)
    {
        Manager.StartCoroutine(YieldsInTheFrameTick());

        EngineLoop.RunFrames(3, StepFrame);

        Assert.Equal(expected, Trace);

        IEnumerator YieldsInTheFrameTick()
        {
            _trace.Add(_phase.Stamp);
            yield return null;
            _trace.Add(_phase.Stamp);
            yield return wait switch
            {
                "update" => new WaitForUpdateCM(),
                "fixed" => new WaitForFixedUpdateCM(),
                _ => new WaitForEndOfFrameCM(),
            };
            _trace.Add(_phase.Stamp);
        }
    }

    /// <summary>
    /// The wait is built before the first frame but yielded only once game time reaches 0.5.
    /// Counted from the yield, the 1.01 seconds would end no earlier than 1.51.
    /// </summary>
    [Fact]
    public void WaitingForSecondsCountsFromTheWaitObjectsConstruction()
    {
        var wait = new WaitForSecondsCM(1.01f);
        Manager.StartCoroutine(WaitsLate());

        EngineLoop.RunFrames(60, StepFrame);

        Assert.Equal("51F", Trace);

        IEnumerator WaitsLate()
        {
            while (Time.GameTime < 0.5f)
            {
                yield return null;
            }
            yield return wait;
            _trace.Add(_phase.Stamp);
        }
    }

    /// <summary>
    /// Each way of stopping must freeze the tick count taken after frame 1 and log nothing, even
    /// when repeated. The second routine shows the scope: it runs on through frames 2 and 3 unless
    /// everything is stopped.
    /// </summary>
    [Theory]
    [InlineData("complete")]
    [InlineData("stop")]
    [InlineData("stop twice")]
    [InlineData("stop all")]
    public void AStoppedRoutineIsNotSteppedOrTickedAgainAndLeavesAfterTheNextPass(string how)
    {
        var forever = new Forever();
        IEnumerator body = WaitsForever();
        TimingCoroutine stopped = Manager.StartCoroutine(body);
        Manager.StartCoroutine(Steps("other"));
        EngineLoop.RunFrame(StepFrame);
        int ticks = forever.Ticks;
        _trace.Clear();

        switch (how)
        {
            case "complete":
                stopped.Complete();
                break;
            case "stop":
                Manager.StopCoroutine(body);
                break;
            case "stop twice":
                Manager.StopCoroutine(body);
                Manager.StopCoroutine(body);
                break;
            default:
                Manager.StopAllCoroutine();
                break;
        }
        EngineLoop.RunFrames(2, StepFrame);

        Assert.Equal(ticks, forever.Ticks);
        Assert.DoesNotContain(Manager.Coroutines, pair => ReferenceEquals(pair.Enumerator, body));
        Assert.Equal(how == "stop all" ? 0 : 1, Manager.Coroutines.Count);
        Assert.Equal(how == "stop all" ? string.Empty : "other2F other2U other2L other3F other3U other3L", Trace);
        Assert.Empty(AllLogged());

        IEnumerator WaitsForever()
        {
            yield return forever;
        }
    }

    /// <summary>
    /// Faulty is started last and so steps ahead of "old", which an escaping exception would hold
    /// up. It throws in each of the three ticks but stays registered, hence three logged exceptions
    /// and a count of 2.
    /// </summary>
    [Fact]
    public void ARoutineThatKeepsThrowingIsLoggedAndDoesNotStarveTheOthers()
    {
        ExpectLoggedError("InvalidOperationException: step failed");
        Manager.StartCoroutine(Steps("old"));
        Manager.StartCoroutine(new Faulty());

        EngineLoop.RunFrame(StepFrame);

        Assert.Equal("old1F old1U old1L", Trace);
        Assert.Equal(3, Logged(LogType.Exception).Count);
        Assert.Equal(2, Manager.Coroutines.Count);
    }

    /// <summary>
    /// Handlers tick in creation order, and changes made during a pass apply to that same pass: if
    /// A stops B, B is skipped at once (1:AC), and if A adds D, D still ticks at the end (1:ABCD).
    /// A routine started during a pass waits for the next one instead.
    /// </summary>
    [Theory]
    [InlineData("none", "1:ABC 2:ABC")]
    [InlineData("A stops itself", "1:ABC 2:BC")]
    [InlineData("B stops A", "1:ABC 2:BC")]
    [InlineData("A stops B", "1:AC 2:AC")]
    [InlineData("A adds D", "1:ABCD 2:ABCD")]
    public void AHandlerPassTicksEveryHandlerStillRegistered(string scenario, string expected)
    {
        var handlers = new Dictionary<string, Timing>();
        var ticked = new List<string>();
        // The dictionary lets a callback reach a handler by name, even its own: the lookup happens
        // at tick time, after the constructor has returned and the entry is stored.
        Timing Make(string name, Action? also = null) => handlers[name] = new TimingUpdate(() =>
        {
            ticked.Add(name);
            also?.Invoke();
        });

        Make("A", () =>
        {
            if (Time.FrameCount != 1)
            {
                return;
            }
            switch (scenario)
            {
                case "A stops itself":
                    handlers["A"].Stop();
                    break;
                case "A stops B":
                    handlers["B"].Dispose();
                    break;
                case "A adds D":
                    Make("D");
                    break;
            }
        });
        Make("B", () =>
        {
            if (scenario == "B stops A")
            {
                handlers["A"].Stop();
            }
        });
        Make("C");

        EngineLoop.RunFrame(StepFrame);
        ticked.Insert(0, "1:");
        ticked.Add(" 2:");
        EngineLoop.RunFrame(StepFrame);

        Assert.Equal(expected, string.Concat(ticked));
    }

    /// <summary>
    /// Each frame of 0.04 seconds holds two physics steps of 0.02, so three frames give 3 x 2 = 6
    /// ticks.
    /// </summary>
    [Fact]
    public void PhysicsHandlersTickOncePerPhysicsStep()
    {
        int steps = 0;
        _ = new TimingFixedUpdate(() => steps++);

        EngineLoop.RunFrames(3, 0.04f);

        Assert.Equal(6, steps);
    }

    [Fact]
    public void PauseAndResumeAreLaunchedAsEvents()
    {
        using var pause = new Pause();

        Application.SetPaused(true);
        Application.SetPaused(false);

        Assert.Equal([TimingEngineEventsProvider.Type.ApplicationPaused, TimingEngineEventsProvider.Type.ApplicationResumed], pause.Heard);
    }

    /// <summary>
    /// The two ticks come from the frames before and after the scene load. The third frame follows
    /// UnInit and must add none.
    /// </summary>
    [Fact]
    public void TheProviderOutlivesSceneLoadsUntilUnInit()
    {
        Scenes.Register("Next", () => { });
        int ticks = 0;
        _ = new TimingUpdate(() => ticks++);
        EngineLoop.RunFrame(StepFrame);

        Scenes.LoadImmediate("Next");
        EngineLoop.RunFrame(StepFrame);
        Manager.UnInit();
        EngineLoop.RunFrame(StepFrame);

        Assert.Equal(2, ticks);
        Assert.Null(EngineObject.FindFirst<TimingEngineProvider>());
    }
}
