/*
 * Checks how buttons, click lists, touches, text input and keys respond to simulated input.
 * UiFixture builds the windows and buttons, and UiDriver acts as the player: Click returns an
 * outcome and keeps the reason for a refusal in LastRefusal, while SetTouches and ReleaseTouches
 * set a state that the next Frame processes. Handlers count or write to a journal, which shows
 * what ran and in which order. A button must have lived through a frame before it can be clicked,
 * so tests that expect a click run one first.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class ClickTests : EngineTest
{
    /// <summary>
    /// Each row changes one thing about a working button, so the outcome can be traced to that
    /// change. The last row is the counter-example, where the click must still go through.
    /// </summary>
    [Theory]
    [InlineData("inactive", ClickOutcome.Hidden)]
    [InlineData("parent inactive", ClickOutcome.Hidden)]
    [InlineData("faded panel", ClickOutcome.Hidden)]
    [InlineData("clipped", ClickOutcome.Hidden)]
    [InlineData("disabled", ClickOutcome.Disabled)]
    [InlineData("modal popup", ClickOutcome.Covered)]
    [InlineData("no collider", ClickOutcome.NoCollider)]
    [InlineData("off screen", ClickOutcome.OffScreen)]
    [InlineData("scaled to nothing", ClickOutcome.Hidden)]
    [InlineData("under a button scaled to nothing", ClickOutcome.Clicked)]
    public void AClickIsRefusedAndReportedWhenTheButtonCannotBeTouched(string situation, ClickOutcome expected)
    {
        Transform windows = UiFixture.Windows(out _);
        GameObject window = UiFixture.Window(windows, "Lobby");
        Button ok = UiFixture.Button(window.Transform, "Ok", Vector2.Zero);
        int clicks = 0;
        ok.OnClick.Add(() => clicks++);
        UiDriver.Frame(); // on screen for a frame, as a player sees it
        switch (situation)
        {
            case "inactive":
                ok.GameObject.SetActive(false);
                break;
            case "parent inactive":
                window.SetActive(false);
                break;
            case "faded panel":
                // The button itself is untouched: an invisible panel hides what it contains.
                window.GetComponent<Panel>()!.Alpha = 0f;
                break;
            case "clipped":
                Panel panel = window.GetComponent<Panel>()!;
                panel.Clipping = true;
                // The region lies around x = 300, away from the button at the origin, so the
                // button is clipped although its panel is still visible.
                panel.BaseClipRegion = new Vector4(300f, 0f, 100f, 100f);
                break;
            case "disabled":
                ok.IsEnabled = false;
                break;
            case "modal popup":
                // Panel depth 5 puts the popup above the lobby window. It covers the button at
                // once, although no frame has run since it was made.
                GameObject popup = UiFixture.Window(windows, "LoadingWindow", panelDepth: 5);
                UiFixture.Blocker(popup.Transform);
                break;
            case "no collider":
                // Removed immediately, because no frame runs between this change and the click.
                EngineObject.DestroyImmediate(ok.GetComponent<BoxCollider>());
                break;
            case "off screen":
                ok.Transform.LocalPosition = new Vector3(900f, 0f, 0f);
                break;
            case "scaled to nothing":
                ok.Transform.LocalScale = Vector3.Zero;
                break;
            case "under a button scaled to nothing":
                GameObject above = UiFixture.Window(windows, "Folded", panelDepth: 5);
                // The collapsed button lies in a higher panel at the same spot but has no area
                // left, so it must not catch the click meant for the one below.
                UiFixture.Button(above.Transform, "FoldedAway", Vector2.Zero).Transform.LocalScale = Vector3.Zero;
                break;
        }

        Assert.Equal(expected, UiDriver.Click(ok));
        // Guards against a click that is reported as refused but still runs the handlers.
        Assert.Equal(expected == ClickOutcome.Clicked ? 1 : 0, clicks);
        if (expected != ClickOutcome.Clicked)
        {
            Assert.Contains("Ok", UiDriver.LastRefusal);
        }
    }

    [Fact]
    public void AButtonShownSinceTheFrameBeganIsPressedOnlyOnceAFrameHasStartedIt()
    {
        Transform windows = UiFixture.Windows(out _);
        UiDriver.Frame();
        Button ok = UiFixture.Button(UiFixture.Window(windows, "Question").Transform, "Yes", Vector2.Zero);
        int clicks = 0;
        ok.OnClick.Add(() => clicks++);

        // The refusal depends on the frame, not on visibility: the button is active and uncovered,
        // but it has not been started. The same call succeeds after one frame, and the final count
        // of 1 shows that this first attempt ran no handler.
        Assert.Equal(ClickOutcome.NotYetShown, UiDriver.Click(ok));
        Assert.Equal("UI Root/Camera/Windows/Question/Yes was shown since the last frame began and has not started", UiDriver.LastRefusal);
        UiDriver.Frame();

        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(ok));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ACoveredClickNamesWhatCoversIt()
    {
        Transform windows = UiFixture.Windows(out _);
        Button ok = UiFixture.Button(UiFixture.Window(windows, "Lobby").Transform, "Ok", Vector2.Zero);
        // No frame has run, so the button has not started either. The cover is the reason that
        // gets reported, with the full paths of both objects.
        UiFixture.Blocker(UiFixture.Window(windows, "LoadingWindow", panelDepth: 5).Transform);

        UiDriver.Click(ok);

        Assert.Equal("UI Root/Camera/Windows/Lobby/Ok is covered by UI Root/Camera/Windows/LoadingWindow/Blocker", UiDriver.LastRefusal);
    }

    [Fact]
    public void AResetForgetsTheLastRefusal()
    {
        Button ok = UiFixture.Button(UiFixture.Windows(out _), "Ok", Vector2.Zero);
        ok.GameObject.SetActive(false);
        UiDriver.Click(ok);
        Assert.NotNull(UiDriver.LastRefusal);

        // The refusal is kept in static state, which would otherwise carry over from one engine
        // run to the next.
        EngineHost.Reset();

        Assert.Null(UiDriver.LastRefusal);
    }

    [Fact]
    public void AnAcceptedClickPressesReleasesAndRunsTheListOnce()
    {
        Button ok = UiFixture.Button(UiFixture.Windows(out _), "Ok", new Vector2(50f, 20f));
        var journal = new List<string>();
        ok.OnClick.Add(() => journal.Add("click"));
        PressListener.Get(ok.GameObject).OnPress += (go, pressed) => journal.Add(go.Name + (pressed ? " down" : " up"));
        UiDriver.Frame();

        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(ok));

        // The press and release reach the listener before the click list runs, so a handler can
        // count on the button being up again.
        Assert.Equal(new[] { "Ok down", "Ok up", "click" }, journal);
        Assert.Null(UiDriver.LastRefusal);
    }

    [Fact]
    public void AHandlerThatClearsItsOwnListDuringTheClickRunsOnceAndTheRestOfTheSnapshotStillRuns()
    {
        Button ok = UiFixture.Button(UiFixture.Windows(out _), "Ok", Vector2.Zero);
        var journal = new List<string>();
        ok.OnClick.Add(() =>
        {
            journal.Add("first");
            // Invoke works on a snapshot of the list. Clearing it here does not keep "second" from
            // running, and the handler added next waits for the following click, where it is the
            // only one left.
            ok.OnClick.Clear();
            ok.OnClick.Add(() => journal.Add("added during the click"));
        });
        ok.OnClick.Add(() => journal.Add("second"));
        UiDriver.Frame();

        UiDriver.Click(ok);
        Assert.Equal(new[] { "first", "second" }, journal);

        UiDriver.Click(ok);
        Assert.Equal(new[] { "first", "second", "added during the click" }, journal);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersRun()
    {
        ExpectLoggedError("InvalidOperationException: boom");
        Button ok = UiFixture.Button(UiFixture.Windows(out _), "Ok", Vector2.Zero);
        bool ran = false;
        ok.OnClick.Add(() => throw new System.InvalidOperationException("boom"));
        // Added after the throwing handler, so it runs only if the exception is caught for each
        // handler rather than around the whole list.
        ok.OnClick.Add(() => ran = true);
        UiDriver.Frame();

        UiDriver.Click(ok);

        Assert.True(ran);
        Assert.True(EngineLog.Contains(LogType.Exception, "boom"));
    }

    [Fact]
    public void TheClickListKeepsEachHandlerOnceAndSetReplacesThem()
    {
        var list = new ClickList();
        int a = 0, b = 0;
        void A() => a++;
        list.Add(A);
        // Two delegates made from the same method compare equal, so the second Add changes nothing
        // and A runs once.
        list.Add(A);
        list.Invoke();
        // Set removes A as well as adding the new handler: a stays at 1 after the second Invoke,
        // and the count is 1.
        list.Set(() => b++);
        list.Invoke();
        Assert.Equal((1, 1, 1), (a, b, list.Count));
    }

    [Theory]
    [InlineData("btn_basic_green_disabled", "btn_basic_green_disabled")]
    [InlineData("", "btn_basic_green")]
    public void ADisabledButtonShowsItsDisabledSpriteWhenItHasOne(string disabledSprite, string shown)
    {
        Button ok = UiFixture.Button(UiFixture.Windows(out _), "Ok", Vector2.Zero);
        ok.DisabledSprite = disabledSprite;

        ok.IsEnabled = false;
        Assert.Equal(shown, ok.Target!.SpriteName);
        // A touch on a disabled button must not change its sprite, neither to a pressed nor back
        // to a normal look.
        UiDriver.SetTouches((1, UiFixture.Pixel(Vector2.Zero)));
        UiDriver.Frame();
        Assert.Equal(shown, ok.Target.SpriteName);
        UiDriver.ReleaseTouches();
        UiDriver.Frame();
        ok.IsEnabled = true;
        Assert.Equal("btn_basic_green", ok.Target.SpriteName);
    }

    [Fact]
    public void ATouchThatBeginsAndEndsOnAButtonClicksItAndShowsTheHoverSpriteWhileHeld()
    {
        Button ok = UiFixture.Button(UiFixture.Windows(out _), "Ok", new Vector2(-200f, 100f));
        ok.HoverSprite = "btn_basic_brown";
        int clicks = 0;
        ok.OnClick.Add(() => clicks++);
        Vector2 at = UiFixture.Pixel(new Vector2(-200f, 100f));

        UiDriver.SetTouches((1, at));
        UiDriver.Frame();
        Assert.Equal("btn_basic_brown", ok.Target!.SpriteName);
        Assert.Same(ok.GameObject, UiSystem.PressedObject(1));
        // A small move that stays on the button must not cancel the press, so lifting the finger
        // still counts as a click.
        UiDriver.SetTouches((1, at + new Vector2(10f, 5f)));
        UiDriver.Frame();
        UiDriver.ReleaseTouches();
        UiDriver.Frame();

        Assert.Equal(1, clicks);
        // Once released, the button returns to its normal sprite.
        Assert.Equal("btn_basic_green", ok.Target.SpriteName);
    }

    [Fact]
    public void ATouchThatSlidesOffTheButtonReleasesItWithoutAClick()
    {
        Button ok = UiFixture.Button(UiFixture.Windows(out _), "Ok", Vector2.Zero);
        var presses = new List<bool>();
        int clicks = 0;
        ok.OnClick.Add(() => clicks++);
        PressListener.Get(ok.GameObject).OnPress += (_, pressed) => presses.Add(pressed);

        UiDriver.SetTouches((3, UiFixture.Pixel(Vector2.Zero)));
        UiDriver.Frame();
        // Moves the same touch far off the button. The listener still gets its release, so a
        // pressed state cannot get stuck, but the click list does not run.
        UiDriver.SetTouches((3, UiFixture.Pixel(new Vector2(300f, 0f))));
        UiDriver.Frame();
        UiDriver.ReleaseTouches();
        UiDriver.Frame();

        Assert.Equal(new[] { true, false }, presses);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TwoFingersPressTwoButtonsAndLiftingOneReleasesOnlyIt()
    {
        Transform windows = UiFixture.Windows(out _);
        Button left = UiFixture.Button(windows, "Left", new Vector2(-300f, 0f));
        Button right = UiFixture.Button(windows, "Right", new Vector2(300f, 0f));
        var journal = new List<string>();
        PressListener.Get(left.GameObject).OnPress += (go, p) => journal.Add(go.Name + p);
        PressListener.Get(right.GameObject).OnPress += (go, p) => journal.Add(go.Name + p);

        UiDriver.SetTouches((1, UiFixture.Pixel(new Vector2(-300f, 0f))), (2, UiFixture.Pixel(new Vector2(300f, 0f))));
        UiDriver.Frame();
        // Touches are tracked by id. Lifting finger 2 releases the right button alone, and finger
        // 1 keeps holding the left one through the next frame.
        InputDriver.ReleaseTouch(2);
        UiDriver.Frame();

        Assert.Equal(new[] { "LeftTrue", "RightTrue", "RightFalse" }, journal);
        Assert.Same(left.GameObject, UiSystem.PressedObject(1));
    }

    [Fact]
    public void TypingKeepsTheCharacterLimitAndTheLabelShowsTheDefaultTextWhileEmpty()
    {
        Transform windows = UiFixture.Windows(out _);
        var go = new GameObject("Name", windows);
        TextInput input = go.AddComponent<TextInput>();
        input.Label = go.AddComponent<Label>();
        input.DefaultText = "Thorin";
        // The limit applies to typed text only: "Balinor" is cut to "Balin", while the default
        // text "Thorin" is shown whole with its six letters.
        input.CharacterLimit = 5;
        Assert.Equal("Thorin", input.Label.Text);

        Assert.True(UiDriver.Type(input, "Balinor"));
        Assert.Equal(("Balin", "Balin"), (input.Value, input.Label.Text));
        Assert.True(UiDriver.Type(input, string.Empty));
        Assert.Equal("Thorin", input.Label.Text);

        go.SetActive(false);
        // Typing into an inactive input is refused with false and leaves the value as it was.
        Assert.False(UiDriver.Type(input, "Dwalin"));
        Assert.Equal(string.Empty, input.Value);
    }

    [Fact]
    public void KeysAndFramesGoThroughTheEngine()
    {
        UiDriver.PressKey(KeyCode.Escape);
        // The key press is queued and becomes visible to Input in this frame.
        UiDriver.Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        UiDriver.RunFor(0.5f);
        Assert.False(Input.GetKey(KeyCode.Escape));
        // One frame from the call above plus the 30 that RunFor makes of half a second.
        Assert.Equal(31, Time.FrameCount);
    }
}
