/*
 * Launches ReSpawnHeroTask, steps the engine a tenth of a second at a time, and compares what the
 * player would see and hear with expected timeline lines. Run drives the countdown in these tests:
 * it launches the task, runs the frames, performs the timed actions between them, and flushes the
 * timeline after each, so each line carries the time of its frame. The constructor must have put
 * up the managers, sound and touch controls first, and any change to ads or platform has to come
 * before Run. HeldAdsSdk keeps an ad open until a test finishes it, which lets a test choose how
 * long the countdown is held.
 */
using System;
using Core;
using Engine;
using Engine.Hosts;
using Engine.UI;
using Xunit;

namespace Karnholt.Tests.Windows;

/// <summary>
/// The respawn countdown on stepped frames of a tenth of a second, in the phone build with the battle's touch
/// controls up and the ads service off unless a test turns it on.
/// </summary>
public sealed class ReSpawnHeroTaskTests : KarnholtTest
{
    /// <summary>
    /// The undisturbed run, one entry for each moment at which something changes. Other tests slice
    /// it and replace just the entries their disturbance alters: Nominal[..3] is the lose text, the
    /// prepare step and the number 3. The steps start 2.3, 2.0, 1.0, 1.0 and 1.0 seconds after one
    /// another, so a delay in one moves all later ones.
    /// </summary>
    private static readonly string[] Nominal =
    [
        "0.0: text [action_lose] at middle for 2.0, say Lose",
        "2.3: stick hidden, buttons hidden, text [action_prepare] at top for 1.2, say Prepare",
        "4.3: text 3 at top for 0.6, say Countdown_3",
        "5.3: text 2 at top for 0.6, say Countdown_2",
        "6.3: text 1 at top for 0.6, say Countdown_1",
        "7.3: text [action_countdown_0] at top for 0.6, stick shown, buttons shown, done, say Countdown_0",
    ];

    private readonly CountdownTimeline _timeline;
    /// <summary>
    /// Not ready until EnableAds says so, which is what keeps ads out of the other tests.
    /// </summary>
    private readonly HeldAdsSdk _ads = new();
    /// <summary>
    /// Null until Run creates it. Timed actions and the assertions after Run may therefore
    /// dereference it, but nothing before Run may.
    /// </summary>
    private ReSpawnHeroTask? _task;

    public ReSpawnHeroTaskTests()
        : base(bootsClient: true)
    {
        // Set before AdsManager is added below, so the manager finds this service from the start.
        AdsSdk.Current = _ads;
        UiRoot.Create();
        Resources.LoadTemplate(ImmortalSingletonManager.TemplateFolder + "SoundManager")!.Instantiate();
        AddTimingAndTasks(typeof(UIManager), typeof(ModelManager), typeof(AdsManager), typeof(MobileControlsManager));
        // Each key translates to itself, so the timeline shows the key and the expected lines
        // don't depend on shipped wording.
        LangStorage.Instance.Init("{\"Configs\":{\"[action_lose]\":\"[action_lose]\",\"[action_prepare]\":\"[action_prepare]\",\"[action_countdown_0]\":\"[action_countdown_0]\"}}");
        UIManager.Instance!.ShowPopup<JoysticItem>(null);
        UIManager.Instance.ShowPopup<MobileControllsWidget>(null);
        EngineLoop.RunFrame(CountdownTimeline.Step);
        // Made only after the controls are up and have had a frame, so their own opening does not
        // appear ahead of the 0.0 line.
        _timeline = new CountdownTimeline();
    }

    private static UIManager Ui => UIManager.Instance!;

    public override void Dispose()
    {
        _timeline.Dispose();
        base.Dispose();
    }

    [Fact]
    public void WithoutAnAdTheHeroIsReadyAgainSevenPointThreeSecondsAfterTheStart()
    {
        // The ads hook answers at once here: a step timer set after the hook would stall the count at the ad's step.
        Run(9f);

        Assert.Equal(Nominal, _timeline.Lines);
        Assert.Equal(Task.State.Completed, _task!.CurrentState);
        Assert.False(_task.Interrupted);
        // The index counts down with the numbers: it is 3 while the 3 is the last number shown and
        // 0 once the final text is out.
        Assert.Equal(0, _task.IterationIndex);
    }

    [Fact]
    public void TheRoundResultShowsFromThePrepareStepToTheEndAndThePhoneGetsTheEmoteSelectorBack()
    {
        bool before = true, during = false;
        // The prepare step falls at 2.3, so 2.2 looks one frame before it and 2.5 two frames
        // after. The first look asks whether the window is spawned, because at that point there
        // may be no window to ask whether it is showing.
        Run(9f, (2.2f, () => before = Ui.IsWindowsSpawned<GameResultWidget>()), (2.5f, () => during = Ui.GetWindow<GameResultWidget>()!.IsShowing));

        Assert.False(before);
        Assert.True(during);

        Assert.False(Ui.GetWindow<GameResultWidget>()!.IsShowing);
        Assert.True(Ui.GetWindow<ChatWidget>()!.IsShowing);
    }

    /// <summary>
    /// Each case gives the time the question opens, the time it closes and the full list of
    /// expected lines. In the first, the 2 due at 5.3 falls while the question is open and leaves
    /// no line, yet the 1 still comes at 6.3. In the second, the end due at 7.3 is held until 8.1,
    /// the frame after the closing at 8.0. In the third, the prepare step hides the controls at 2.3
    /// but gives no text or voice.
    /// </summary>
    public static TheoryData<string, float, float, string[]> Questions => new()
    {
        {
            "open during the numbers, closed before the end: silent numbers, the end on time", 4.5f, 6f,
            [
                .. Nominal[..3], "4.5: question shown, mute, stick hidden, buttons hidden", "6.0: question hidden, unmute", Nominal[4], Nominal[5],
            ]
        },
        {
            "kept open past the end: the end waits for the first frame after it closes", 4.5f, 8f,
            [
                .. Nominal[..3], "4.5: question shown, mute, stick hidden, buttons hidden", "8.0: question hidden, unmute",
                "8.1: text [action_countdown_0] at top for 0.6, stick shown, buttons shown, done, say Countdown_0",
            ]
        },
        {
            "open at the prepare step: the round result is told it opens silenced", 1f, 3f,
            [
                Nominal[0], "1.0: question shown, mute, stick hidden, buttons hidden", "2.3: stick hidden, buttons hidden, mute", "3.0: question hidden, unmute", .. Nominal[2..],
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Questions))]
    public void TheStopRoundQuestionSilencesTheCountdownWithoutStoppingItsClock(string name, float opened, float closed, string[] expected)
    {
        Run(9f, (opened, () => Ui.ShowWindow<StopRoundWindow>(null)), (closed, () => Ui.HideWindow()));

        // Compared by hand so that a failure names the case and prints the whole recorded
        // timeline.
        Assert.True(expected.AsSpan().SequenceEqual(_timeline.Lines.ToArray()), name + ":\n" + string.Join("\n", _timeline.Lines));
        Assert.Equal(Task.State.Completed, _task!.CurrentState);
    }

    [Fact]
    public void TheResultsScreenshotHoldsTheClockWhereItWas()
    {
        // The clock stands still from 3.0 to 4.0, so every later step comes exactly one second
        // late: the 3 moves from 4.3 to 5.3 and the end from 7.3 to 8.3.
        Run(10f, (3f, () => new GameResultScreenShootEvent(GameResultScreenShootEvent.EventType.started).Launch()), (4f, () => new GameResultScreenShootEvent(GameResultScreenShootEvent.EventType.finished).Launch()));

        Assert.Equal(
            [.. Nominal[..2], "5.3: text 3 at top for 0.6, say Countdown_3", "6.3: text 2 at top for 0.6, say Countdown_2", "7.3: text 1 at top for 0.6, say Countdown_1",
             "8.3: text [action_countdown_0] at top for 0.6, stick shown, buttons shown, done, say Countdown_0"],
            _timeline.Lines);
    }

    [Fact]
    public void AScreenshotEventOfAnotherKindIsAnArgumentError()
    {
        ExpectLoggedError("Unknown screenshot event");
        // The value 7 is cast in to get a kind the task does not handle. The error reaches the log
        // and does not escape from Launch, so Run goes on to its last frame and the countdown is
        // still active there.
        Run(1f, (0.5f, () => new GameResultScreenShootEvent((GameResultScreenShootEvent.EventType)7).Launch()));

        Assert.Equal(Task.State.Active, _task!.CurrentState);
    }

    [Theory]
    [InlineData("the lobby's start window")]
    [InlineData("the connecting popup")]
    public void TheLobbyOrAReconnectEndsTheCountdownAtOnceAndItHearsNothingAfterwards(string opened)
    {
        if (opened == "the connecting popup")
        {
            // The popup follows a connection this fixture leaves out.
            ExpectMissingManager<GameServerConnectionManager>();
        }
        // The question at 6.0 is a probe. A running countdown would answer it with a mute, as in
        // the question cases, so a line without one shows that the ended task no longer listens.
        Run(9f, (5f, () =>
        {
            if (opened == "the connecting popup")
            {
                Ui.ShowPopup<ConnectingWindow>(null);
            }
            else
            {
                // Only the event is sent, with a bare component as its window. No lobby really
                // opens, so the expected line has nothing but the task's own reaction.
                new WindowEvent(WindowEvent.Type.opened, new GameObject("StartGameWindow").AddComponent<StartGameWindow>()).Launch();
            }
        }), (6f, () => Ui.ShowWindow<StopRoundWindow>(null)));

        Assert.Equal(Task.State.Completed, _task!.CurrentState);
        Assert.True(_task.Interrupted);
        Assert.Equal(3, _task.IterationIndex);
        Assert.Equal(
            [.. Nominal[..3], opened == "the connecting popup" ? "5.0: connecting shown, stick shown, buttons shown, interrupted" : "5.0: stick shown, buttons shown, interrupted", "6.0: question shown, stick hidden, buttons hidden"],
            _timeline.Lines);
    }

    [Fact]
    public void AnAdAtTheFirstStepHoldsTheCountUntilTheAdIsOver()
    {
        EnableAds();

        // The ad opens at 2.3, when the controls are already hidden, and holds the prepare text
        // until 6.0. The usual gaps count from there: the 3 comes 2.0 later at 8.0 and the end at
        // 11.0.
        Run(12f, (6f, _ads.Finish));

        Assert.Equal(
            [Nominal[0], "2.3: stick hidden, buttons hidden", "6.0: text [action_prepare] at top for 1.2, say Prepare", "8.0: text 3 at top for 0.6, say Countdown_3",
             "9.0: text 2 at top for 0.6, say Countdown_2", "10.0: text 1 at top for 0.6, say Countdown_1",
             "11.0: text [action_countdown_0] at top for 0.6, stick shown, buttons shown, done, say Countdown_0"],
            _timeline.Lines);
        Assert.Equal(1, _ads.Shown);
    }

    [Fact]
    public void ACountdownEndedWithItsBattleTouchesNoWindowAndIgnoresALateAd()
    {
        EnableAds();

        // Cancelled at 3.0 while the ad from 2.3 is still open. The controls are not shown again,
        // unlike when the lobby ends the countdown, and the ad's result at 5.0 adds no line.
        Run(8f, (3f, () => _task!.Cancel()), (5f, _ads.Finish));

        Assert.Equal([Nominal[0], "2.3: stick hidden, buttons hidden", "3.0: interrupted"], _timeline.Lines);
        Assert.Equal(Task.State.Completed, _task!.CurrentState);
        Assert.Null(TaskManager.Instance!.FindActive<ReSpawnHeroTask>());
    }

    [Fact]
    public void OutsideThePhoneBuildsTheTouchControlsAreLeftAlone()
    {
        NativeManager.PLATFORM_ANDROID = false;

        Run(8f);

        Assert.Equal([Nominal[0], "2.3: text [action_prepare] at top for 1.2, say Prepare", .. Nominal[2..5], "7.3: text [action_countdown_0] at top for 0.6, done, say Countdown_0"], _timeline.Lines);
    }

    /// <summary>With ads on and one already counted, the countdown's respawn is the second: the one with an ad.</summary>
    private void EnableAds()
    {
        ModelManager.Instance!.ServerConfigurationModel.ads_enabled = true;
        _ads.Ready = true;
        // This first request is counted but shows no ad: HeldAdsSdk.Shown is still only 1 after
        // the countdown's own.
        AdsManager.Instance!.HandleAdsShow(static () => { });
    }

    /// <summary>Launches the countdown, then runs <paramref name="seconds"/> of frames with each action done between frames at its time.</summary>
    private void Run(float seconds, params (float At, Action Do)[] actions)
    {
        _task = new ReSpawnHeroTask();
        _task.AddOnComplete(OnDone);
        _task.Launch();
        // Records what Launch did at once, which gives the 0.0 line before any frame has run.
        _timeline.Flush();
        // Rounded, because dividing by a float step can land just under a whole number and a plain
        // cast would then lose a frame.
        int frames = (int)MathF.Round(seconds / CountdownTimeline.Step);
        for (int frame = 1; frame <= frames; frame++)
        {
            EngineLoop.RunFrame(CountdownTimeline.Step);
            _timeline.Flush();
            foreach ((float at, Action action) in actions)
            {
                // Times are matched as frame numbers, so 4.5 means after frame 45. Frames count
                // from 1, so an action at 0 or beyond the run's length would not happen.
                if ((int)MathF.Round(at / CountdownTimeline.Step) == frame)
                {
                    action();
                    // Flushed apart from the frame itself, so the action's effects get their own
                    // line.
                    _timeline.Flush();
                }
            }
        }
    }

    private void OnDone(ReSpawnHeroTask task) => _timeline.Note(task.Interrupted ? "interrupted" : "done");

    /// <summary>An ads service whose ad lasts until the test ends it.</summary>
    private sealed class HeldAdsSdk : IAdsSdk
    {
        private Action<AdsShowResult>? _onResult;

        public bool Ready { get; set; }

        public int Shown { get; set; }

        public void SetDebugLevel(AdsDebugLevel level)
        {
        }

        public void Initialize(string gameId, bool testMode)
        {
        }

        public bool IsReady() => Ready;

        /// <summary>
        /// Only keeps the callback. Until Finish is called the caller has no result, and a second
        /// Show would replace the first callback.
        /// </summary>
        public void Show(Action<AdsShowResult> onResult)
        {
            Shown++;
            _onResult = onResult;
        }

        public void Finish()
        {
            // The field is cleared before the call, so a callback that shows another ad keeps its
            // new callback, and a repeated Finish does nothing.
            Action<AdsShowResult>? onResult = _onResult;
            _onResult = null;
            onResult?.Invoke(AdsShowResult.Finished);
        }
    }
}
