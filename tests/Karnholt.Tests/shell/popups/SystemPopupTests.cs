/*
 * Shows the small system popups and checks their texts, timing, buttons and progress bar. A test
 * opens a popup through Ui, moves time on with EngineLoop where timing matters, fetches the
 * window, and reads its label or clicks it with UiDriver. Some popups read managers that are
 * absent here, and several tests declare such a manager as missing before they show the popup.
 */
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Engine.UI;
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class SystemPopupTests : WindowTest
{
    /// <summary>
    /// Sixty is the last length shown whole. At 61 the label is cut to 60 units including the three
    /// dots, so 57 of the text's own remain.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(59, 59)]
    [InlineData(60, 60)]
    [InlineData(61, 60)]
    [InlineData(100, 60)]
    public void LongTextsAreShortenedToSixtyUnits(int length, int shown)
    {
        string text = new('x', length);
        Ui.ShowPopup<InGameNotificationWindow>(new InGameNotificationWindowArgs(text));
        string label = Ui.GetWindow<InGameNotificationWindow>()!.LabelText!.Text;
        Assert.Equal(shown, label.Length);
        Assert.Equal(length > 60, label.EndsWith("...", System.StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(typeof(LoadingWindow))]
    [InlineData(typeof(ConnectingWindow))]
    public void TheBusyWheelTurnsAStepEachTwelfthOfASecondAndComesRoundInASecond(System.Type popup)
    {
        // The branches are needed because ShowPopup takes its popup as a type argument, which a
        // Type value cannot fill.
        if (popup == typeof(ConnectingWindow))
        {
            // The popup reads the connection manager, which this test leaves out.
            ExpectMissingManager<GameServerConnectionManager>();
            Ui.ShowPopup<ConnectingWindow>(null);
        }
        else
        {
            Ui.ShowPopup<LoadingWindow>(null);
        }
        // A step lasts 1/12 s, about 0.083. At 0.6 s the wheel is at step 7 (0.583 to 0.667), at
        // 0.68 s at step 8, and at 1.6 s at step 7 of the next turn, which gives the same picture.
        EngineLoop.RunFor(0.6f, 0.02f); // the show is over; the wheel stands at step 7 of 12

        byte[] first = Engine.Rendering.ScreenCapture.CapturePng();
        EngineLoop.RunFor(0.08f, 0.02f);
        byte[] nextStep = Engine.Rendering.ScreenCapture.CapturePng();
        EngineLoop.RunFor(0.92f, 0.02f);
        byte[] roundAgain = Engine.Rendering.ScreenCapture.CapturePng();

        Assert.NotEqual(first, nextStep);
        Assert.Equal(first, roundAgain);
    }

    [Fact]
    public void TheNotificationHidesFourSecondsAfterItsLastShow()
    {
        Ui.ShowPopup<InGameNotificationWindow>(new InGameNotificationWindowArgs("[hello]"));
        InGameNotificationWindow window = Ui.GetWindow<InGameNotificationWindow>()!;
        // The bracketed text is a translation key; "second" has no brackets and is shown as it
        // stands.
        Assert.Equal("Hello", window.LabelText!.Text);
        EngineLoop.RunFor(3f, 0.1f);
        Ui.ShowPopup<InGameNotificationWindow>(new InGameNotificationWindowArgs("second"));
        // 6.9 s after the first show the window is still up, so the second show restarted the four
        // seconds.
        EngineLoop.RunFor(3.9f, 0.1f);
        Assert.True(window.IsShowing);
        Assert.Equal("second", window.LabelText.Text);
        EngineLoop.RunFor(0.5f, 0.1f); // past 4 s after the second show; the hide animation then runs out
        Assert.False(window.IsShowing);
    }

    [Fact]
    public void TheActionTextStaysItsTimeAtItsPlace()
    {
        Ui.ShowPopup<InGameActionWindow>(new InGameActionWindowArgs("[hello]", 1f, InGameActionWindow.PositionType.PositionTop));
        InGameActionWindow window = Ui.GetWindow<InGameActionWindow>()!;
        Assert.Equal(window.PositionTop, window.LabelText!.Transform.LocalPosition);
        // One second of display and the hide animation both fit in 1.5 s.
        EngineLoop.RunFor(1.5f, 0.1f);
        Assert.False(window.IsShowing);

        Ui.ShowPopup<InGameActionWindow>(new InGameActionWindowArgs("[hello]", 0f, InGameActionWindow.PositionType.PositionMiddle));
        Assert.Equal(window.PositionMiddle, window.LabelText.Transform.LocalPosition);
        EngineLoop.RunFor(10f, 0.1f);
        Assert.True(window.IsShowing); // no time: stays until its caller hides it
    }

    [Fact]
    public void TheQuestionAnswersOncePerShow()
    {
        var answers = new List<bool>();
        Ui.ShowPopup<YesNoWindow>(new YesNoWindowArgs(YesNoWindow.QuestionType.QuestionSelectServer, answers.Add));
        EngineLoop.RunFrames(30, 0.02f);
        YesNoWindow window = Ui.GetWindow<YesNoWindow>()!;
        Assert.Equal(LangStorage.Instance.Translate("[YesNoWindow_questionSelectServer]"), window.LblDesc!.Text);
        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(window.BtnYes!));
        UiDriver.Click(window.BtnNo!); // still closing: clickable, but the answer was given
        Assert.Equal(new[] { true }, answers);

        // A question type of 7 is refused by the show itself, not by a later click.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => Ui.ShowPopup<YesNoWindow>(new YesNoWindowArgs((YesNoWindow.QuestionType)7, answers.Add)));
    }

    [Fact]
    public void TheLoadingPopupCoversWhatLiesBelow()
    {
        Ui.ShowPopup<YesNoWindow>(new YesNoWindowArgs(YesNoWindow.QuestionType.QuestionSelectServer, null));
        EngineLoop.RunFrames(30, 0.02f);
        Ui.ShowPopup<LoadingWindow>(null);
        Assert.Equal(ClickOutcome.Covered, UiDriver.Click(Ui.GetWindow<YesNoWindow>()!.BtnYes!));
        Ui.HidePopup<LoadingWindow>();
        // The question was shown with a null callback, and clicking Yes must work all the same.
        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(Ui.GetWindow<YesNoWindow>()!.BtnYes!));
    }

    [Fact]
    public void TheSceneLoadingBarStartsEmptyAndStaysInRange()
    {
        Ui.ShowPopup<SceneLoadingWindow>(null);
        SceneLoadingWindow window = Ui.GetWindow<SceneLoadingWindow>()!;
        new LoadingSceneProgressEvent(0.5f).Launch();
        Assert.Equal(0.5f, window.SpriteFill!.FillAmount);
        // Progress above the range is clamped: 7 fills the bar to 1. Showing the window again sets
        // it back to 0, so the value of an earlier load does not linger.
        new LoadingSceneProgressEvent(7f).Launch();
        Assert.Equal(1f, window.SpriteFill.FillAmount);
        Ui.ShowPopup<SceneLoadingWindow>(null);
        Assert.Equal(0f, window.SpriteFill.FillAmount);
    }

    [Fact]
    public void TheConnectingLabelFollowsTheStepsWithTheServersDomain()
    {
        // The texts are set before the window is shown; {0} takes the domain passed with the
        // state.
        LangStorage.Instance.Init("{\"Configs\":{\"[connectingWindow_desc_Connecting]\":\"To {0}\",\"[connectingWindow_desc_None]\":\"Idle\"}}");
        Ui.ShowPopup<ConnectingWindow>(null);
        ConnectingWindow window = Ui.GetWindow<ConnectingWindow>()!;
        window.ObserveConnectingState(0, "eu1");
        Assert.Equal("Idle", window.LabelError!.Text); // the template's text until the state leaves None
        window.ObserveConnectingState(3, "eu1.example");
        Assert.Equal("To eu1.example", window.LabelError.Text);
        // State 9 leaves the label as state 3 set it, rather than emptying it.
        window.ObserveConnectingState(9, "eu1.example");
        Assert.Equal("To eu1.example", window.LabelError.Text);
    }

    [Fact]
    public void TheTenthTapOnTheConnectingPopupOpensTheSupportMailOnce()
    {
        // The mail reads managers that this test leaves out.
        ExpectMissingManager<SocialManager>();
        ExpectMissingManager<LogManager>();
        // Its frame asks the connection, which this test leaves out too.
        ExpectMissingManager<GameServerConnectionManager>();
        var host = (SimulatedAndroidHost)Engine.Hosts.AndroidHost.Current;
        Ui.ShowPopup<ConnectingWindow>(null);
        UiDriver.Frame(); // seen once before it is tapped
        ConnectingWindow window = Ui.GetWindow<ConnectingWindow>()!;
        // Counts afresh at each call, from the calls the simulated host has recorded.
        int Mails() => host.Calls.Count(c => c.MethodName == "_NATIVE_Email");
        // Nine taps send nothing, the tenth opens the mail, and the eleventh must not open
        // another.
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(window.GlobalButton!));
        }
        Assert.Equal(0, Mails());
        UiDriver.Click(window.GlobalButton!);
        Assert.Equal(1, Mails());
        UiDriver.Click(window.GlobalButton!);
        Assert.Equal(1, Mails());
    }
}
