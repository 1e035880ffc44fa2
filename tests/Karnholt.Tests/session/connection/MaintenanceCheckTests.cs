/*
 * Drives ServersUpdatingCheckManager through real HTTP answers and checks two results: the time
 * left until its next request and whether ServerUpdateWindow is showing. A test maps a settings
 * body, calls AddCheck, then pumps frames until the answer has arrived and the timer has left its
 * waiting value. To change the answer for a later request, a test maps the same path again and
 * lets the timer run out. The window observer set up in the constructor counts openings, so a
 * popup that is reopened can be told from one that stays up.
 */
using System;
using System.Globalization;
using Core;
using Engine;
using Engine.UI;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Session.Connection;

/// <summary>
/// The maintenance check against a settings server on loopback HTTP, with the windows for its popup. The check is
/// added by each test, after the answer is mapped: its first request goes out as it is made.
/// </summary>
public sealed class MaintenanceCheckTests : KarnholtTest
{
    private const string SettingsPath = "settings/client/android/1601";

    /// <summary>
    /// Counts opened events, not visibility: PopupShowing alone could not tell one lasting popup
    /// from one opened again by each check.
    /// </summary>
    private readonly EventObserver<WindowEvent> _windowObserver = new();
    private int _popupShows;

    public MaintenanceCheckTests()
        : base(bootsClient: true)
    {
        // The Http property initializer has already run here, so its address is known. The client
        // must be pointed at it before AddCheck, whose first request would otherwise go elsewhere.
        ClientHost.PointAt(Http.BaseUrl.TrimEnd('/'));
        UiRoot.Create();
        ImmortalSingletonManager.Instance.InitializeSingletons();
        LangStorage.Instance.Init(Resources.LoadText("Config/language/en")!);
        _windowObserver.Subscribe(OnWindowEvent);
    }

    private LoopbackHttpServer Http { get; } = new();

    private static ServersUpdatingCheckManager Check => ServersUpdatingCheckManager.Instance!;

    /// <summary>
    /// The spawned test comes first because GetWindow's result is dereferenced without a null
    /// check.
    /// </summary>
    private static bool PopupShowing =>
        UIManager.Instance!.IsWindowsSpawned<ServerUpdateWindow>() && UIManager.Instance.GetWindow<ServerUpdateWindow>()!.IsShowing;

    /// <summary>
    /// The doubled braces are literal braces to string.Format. The flag is written by hand because
    /// a formatted bool would give "True", which is not JSON, and the invariant culture keeps a
    /// decimal point in the numbers.
    /// </summary>
    private static string Settings(bool flag, double start, double now) =>
        string.Format(CultureInfo.InvariantCulture, "{{\"status\":1,\"server_update_flag\":{0},\"server_update_time_start\":{1},\"server_time\":{2},\"servers\":[]}}", flag ? "true" : "false", start, now);

    private void OnWindowEvent(WindowEvent e)
    {
        if (e.Window is ServerUpdateWindow && e.EventType == WindowEvent.Type.opened)
        {
            _popupShows++;
        }
    }

    public override void Dispose()
    {
        Http.Dispose();
        base.Dispose();
    }

    /// <summary>The managers the check needs, then the check, which sends its first request as it is made.</summary>
    private static void AddCheck() =>
        AddTimingAndTasks(typeof(WWWRequestManager), typeof(UIManager), typeof(ServersUpdatingCheckManager));

    /// <summary>Frames with real time between them, for the web server's answers.</summary>
    private static bool RunUntil(Func<bool> condition, float deltaTime = FramePump.ShortFrame) => FramePump.RunFramesUntil(condition, deltaTime);

    /// <summary>Runs until the answer of check <paramref name="n"/> was taken in.</summary>
    private void RunUntilAnswered(int n) =>
        Assert.True(RunUntil(() => Http.Received.Count >= n && WebRequest.InFlightCount == 0 && Check.TimerUpdate < 1000f));

    /// <summary>
    /// While the flag is set, the next check comes after ten seconds, or sooner if the start is
    /// nearer: 104 - 100 gives 4, while 125 - 100 = 25 gives 10. A start already reached (0 or -3
    /// left) also gives 10, and a cleared flag gives 300.
    /// </summary>
    [Theory]
    [InlineData(true, 125.0, 100.0, 10f, true)]
    [InlineData(true, 104.0, 100.0, 4f, true)]
    [InlineData(true, 97.0, 100.0, 10f, true)]
    [InlineData(true, 100.0, 100.0, 10f, true)]
    [InlineData(false, 125.0, 100.0, 300f, false)]
    public void TheAnswerSetsTheNextCheckAndThePopup(bool flag, double start, double now, float next, bool popup)
    {
        Http.Map(SettingsPath, 200, Settings(flag, start, now), "application/json");
        AddCheck();

        RunUntilAnswered(1);

        Assert.InRange(Check.TimerUpdate, next - 0.05f, next);
        Assert.Equal(popup, PopupShowing);
    }

    [Theory]
    [InlineData(200, "{\"status\":1,\"server_update_flag\":tr")]
    [InlineData(200, "[1,2]")]
    [InlineData(404, "")]
    public void AFailedOrUnreadableCheckHidesThePopupAndTriesAgainInFiveMinutes(int status, string body)
    {
        Http.Map(SettingsPath, 200, Settings(true, 150, 100), "application/json");
        AddCheck();
        // A start 50 seconds ahead shows the popup and sets a ten-second timer, so the second
        // request follows within the frames pumped below.
        RunUntilAnswered(1);
        Assert.True(PopupShowing);

        Http.Map(SettingsPath, status, body, "application/json");
        // A timer above 100 rules out the ten-second value of the first answer.
        Assert.True(RunUntil(() => Http.Received.Count >= 2 && WebRequest.InFlightCount == 0 && Check.TimerUpdate > 100f, StepFrame));
        EngineLoop.RunFor(1f, StepFrame); // the hide animation runs out

        // The lower bound leaves room for the second just run for the animation.
        Assert.InRange(Check.TimerUpdate, 298f, 300f);
        Assert.False(PopupShowing);
    }

    [Fact]
    public void TheFirstCheckGoesOutAtConstructionAndWhileAnnouncedTheChecksRepeatWithOnePopup()
    {
        Http.Map(SettingsPath, 200, Settings(true, 500, 100), "application/json");

        AddCheck();

        Assert.NotNull(TaskManager.Instance!.FindActive<WWWRequestTask>());
        // The timer is parked at this value while the request is out, which is why
        // RunUntilAnswered waits for it to drop below 1000.
        Assert.Equal(999999f, Check.TimerUpdate);
        RunUntilAnswered(1);
        Assert.True(RunUntil(() => Http.Received.Count >= 3 && WebRequest.InFlightCount == 0, StepFrame));
        // Two repeats ten seconds apart end near 20 seconds of game time, so a longer interval
        // would miss this bound.
        Assert.True(Time.GameTime < 25f);
        Assert.True(PopupShowing);
        Assert.Equal(1, _popupShows);
        Assert.All(Http.Received, r => Assert.Equal("/" + SettingsPath, r.Path));
        Assert.Equal(0, EngineLog.ProblemCount);
    }
}
