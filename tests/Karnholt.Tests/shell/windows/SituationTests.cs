/*
 * Raises situation events and counts the notification popups that open in answer, to check which
 * situations are throttled and for how long. An observer subscribed in the constructor raises
 * _shown for each opened InGameNotificationWindow; xUnit builds a new object per case, so the
 * count starts at zero. Wait moves the manual clock to let an interval pass.
 */
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class SituationTests : WindowTest
{
    private int _shown;

    public SituationTests()
    {
        var observer = new EventObserver<WindowEvent>();
        observer.Subscribe(OnWindow);
        _keep = observer;
    }

    /// <summary>
    /// Holds the observer so that it is not collected while the test still counts events.
    /// </summary>
    private readonly object _keep;

    private void OnWindow(WindowEvent e)
    {
        if (e.EventType == WindowEvent.Type.opened && e.Window is InGameNotificationWindow)
        {
            _shown++;
        }
    }

    private static void Raise(SituationEvent.Type type) => new SituationEvent(type).Launch();

    /// <summary>
    /// Dividing by 1000.0 keeps the fraction: 4999 ms becomes 4.999 s, where whole-number division
    /// would give 4.
    /// </summary>
    private static void Wait(int milliseconds) => ((ManualClock)Clock.Source).Advance(milliseconds / 1000.0);

    /// <summary>
    /// The interval ends at exactly 5000 ms: 4999 is still too early.
    /// </summary>
    [Theory]
    [InlineData(4999, 1)]
    [InlineData(5000, 2)]
    public void NoInternetIsToldAtMostOncePerFiveSeconds(int gap, int shown)
    {
        Raise(SituationEvent.Type.EnableInternetError);
        Wait(gap);
        Raise(SituationEvent.Type.EnableInternetError);
        Assert.Equal(shown, _shown);
    }

    [Fact]
    public void EachThrottledSituationKeepsItsOwnInterval()
    {
        Raise(SituationEvent.Type.InternetConnectionError);
        Raise(SituationEvent.Type.ServerListTask_ModelNull);
        Raise(SituationEvent.Type.ServerListTask_NoServers);
        Raise(SituationEvent.Type.InternetConnectionError);
        // The test does not advance the clock, so the repeated fourth event is dropped: three
        // popups, and the text is still that of the third.
        Assert.Equal(3, _shown);
        Assert.Equal("[notification_getServerList_serversZero]", UIManager.Instance!.GetWindow<InGameNotificationWindow>()!.LabelText!.Text);
    }

    [Fact]
    public void UnthrottledSituationsAreAlwaysToldAndAServerErrorShowsNothing()
    {
        ExpectLoggedError("No notification for this situation");
        Raise(SituationEvent.Type.GameLogicError);
        Raise(SituationEvent.Type.GameLogicError);
        Assert.Equal(2, _shown);
        Raise(SituationEvent.Type.ServerError);
        Assert.Equal(2, _shown);
        Assert.Contains(Logged(LogType.Error), m => m.Contains("No notification for this situation", System.StringComparison.Ordinal));
    }

    [Fact]
    public void AnUpdateDemandHidesEverythingAndShowsTheNotice()
    {
        UIManager ui = UIManager.Instance!;
        ui.ShowWindow<ScreenA>(null);
        ui.ShowPopup<LoadingWindow>(null);
        new AuthNeedUpdateEvent().Launch();
        Assert.Equal(0, ui.StackCount);
        Assert.False(ui.GetWindow<ScreenA>()!.IsShowing);
        Assert.False(ui.GetWindow<LoadingWindow>()!.IsShowing);
        Assert.True(ui.GetWindow<UpdateWindow>()!.IsShowing);
        System.GC.KeepAlive(_keep);
    }
}
