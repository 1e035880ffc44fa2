/*
 * Puts fingers on the screen through InputDriver, runs frames and reads what the controls manager
 * and the two popups then hold. A touch is read back only after a frame has run, and the window
 * accessors have nothing to give before Show. Direction and attack come from
 * MobileControlsManager, while the knob, the hints and the pressed states come from the windows.
 * The attack hint is driven through the manager's own callbacks instead of fingers, and the
 * collider check needs no popup.
 */
using System.Collections.Generic;
using System.Numerics;
using Core;
using Engine;
using Engine.UI;
using Xunit;

namespace Karnholt.Tests.Windows;

/// <summary>
/// The phone's stick and attack buttons from their templates, driven by fingers on a 1280 × 720 screen (one UI unit a
/// pixel, the UI's origin at the screen's centre): the stick's anchor is at (170, 170), the left attack button at
/// (1025, 130) and the right one at (1195, 230), each 150 across.
/// </summary>
public sealed class TouchControlsTests : KarnholtTest
{
    /// <summary>
    /// Screen pixels. At 150 across, the left button spans x 950 to 1100 and the right one 1120 to
    /// 1270, so a finger on one centre cannot touch the other, and both lie right of the middle at
    /// 640.
    /// </summary>
    private static readonly Vector2 Anchor = new(170f, 170f);
    private static readonly Vector2 LeftButton = new(1025f, 130f);
    private static readonly Vector2 RightButton = new(1195f, 230f);

    public TouchControlsTests()
        : base(bootsClient: true)
    {
        UiRoot.Create();
        AddTimingAndTasks(typeof(UIManager), typeof(MobileControlsManager));
    }

    private static UIManager Ui => UIManager.Instance!;

    private static MobileControlsManager Controls => MobileControlsManager.Instance!;

    private static JoysticItem Stick => Ui.GetWindow<JoysticItem>()!;

    private static MobileControllsWidget Buttons => Ui.GetWindow<MobileControllsWidget>()!;

    [Fact]
    public void ThreeFingersSteerTheStickAndHoldTheButtonsEachLiftedOneLettingGoOfOnlyItsOwn()
    {
        Show();
        InputDriver.SetTouch(1, Anchor + new Vector2(50f, 0f));
        InputDriver.SetTouch(2, RightButton);
        Frames(1);
        Assert.Equal(new Vector2(1f, 0f), Controls.MoveVector);
        Assert.Equal("right", Attack());

        InputDriver.SetTouch(3, LeftButton);
        Frames(1);
        // The later press wins: the right finger is still down, yet the manager reports the left
        // attack alone, while both buttons stay pressed.
        Assert.Equal("left", Attack());
        Assert.True(Buttons.BtnAttackLeft!.Pressed && Buttons.BtnAtackRight!.Pressed);

        InputDriver.ReleaseTouch(2);
        // Two frames, because a lifted finger still counts during the first; the hand-over test
        // below shows the old direction lasting that one frame.
        Frames(2);
        Assert.False(Buttons.BtnAtackRight!.Pressed);
        Assert.True(Buttons.BtnAttackLeft.Pressed);
        Assert.Equal("left", Attack());

        // Sliding off the button ends the hover only; the finger, now on the right half, never takes the stick.
        Sprite leftSprite = Buttons.BtnAttackLeft.GetComponent<Sprite>()!;
        Assert.Equal(0.8f, leftSprite.Color.A, 3);
        // The button's left edge is at 1025 - 75 = 950, so x 880 is 70 pixels outside it and still
        // right of the middle at 640.
        InputDriver.SetTouch(3, new Vector2(880f, 360f));
        Frames(1);
        Assert.True(Buttons.BtnAttackLeft.Pressed);
        Assert.False(Buttons.BtnAttackLeft.Hovered);
        Assert.Equal(1f, leftSprite.Color.A);
        Assert.Equal("left", Attack());
        Assert.Equal(new Vector2(1f, 0f), Controls.MoveVector);

        InputDriver.ReleaseTouch(3);
        Frames(2);
        Assert.False(Buttons.BtnAttackLeft.Pressed);
        Assert.Equal("none", Attack());
        Assert.Equal(new Vector2(1f, 0f), Controls.MoveVector);

        InputDriver.ReleaseTouch(1);
        Frames(2);
        Assert.Equal(Vector2.Zero, Controls.MoveVector);
    }

    /// <summary>
    /// Worked cases: an offset of 5 is inside the dead zone, so there is no direction and the knob
    /// stays at 0. (-18, 24) has length 30, which gives (-18/30, 24/30) = (-0.6, 0.8) and a knob
    /// landing at 30. At 300 the direction still has length 1 and the knob stops at 100. The first
    /// step is 1.3333 for 30, 50 and 300 alike.
    /// </summary>
    [Theory]
    // the finger's offset from the anchor → the direction, the knob after one frame and where it lands
    [InlineData(5f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(50f, 0f, 1f, 0f, 1.3333f, 50f)]
    [InlineData(300f, 0f, 1f, 0f, 1.3333f, 100f)]
    [InlineData(-18f, 24f, -0.6f, 0.8f, 1.3333f, 30f)]
    public void TheStickPointsFromItsAnchorTowardsTheFingerPastItsDeadZoneAndItsKnobEasesOut(float dx, float dy, float ax, float ay, float first, float landed)
    {
        Show();
        Frames(1);
        InputDriver.SetTouch(1, Anchor + new Vector2(dx, dy));
        Frames(1);
        Assert.True(Vector2.Distance(new Vector2(ax, ay), Controls.MoveVector) < 1e-5f, "direction " + Controls.MoveVector);
        Assert.Equal(first, Stick.CursorPosition.Length(), 3);

        // Long enough for the easing to settle to three decimals. The knob also shows for the
        // finger inside the dead zone, which steers nowhere.
        Frames(120);

        Assert.Equal(landed, Stick.CursorPosition.Length(), 3);
        Assert.True(Stick.ImagePointer!.ActiveSelf, "the knob shows while a finger steers");
    }

    [Fact]
    public void TheFirstLeftFingerSteersAndLiftingItHandsTheStickOverWithoutAPause()
    {
        Show();
        InputDriver.SetTouch(1, Anchor + new Vector2(0f, 50f));
        InputDriver.SetTouch(2, Anchor + new Vector2(-50f, 0f));
        Frames(1);
        Assert.Equal(new Vector2(0f, 1f), Controls.MoveVector);

        InputDriver.ReleaseTouch(1);
        var seen = new List<Vector2>();
        // Sampled frame by frame to catch a gap: the first frame after the lift keeps (0, 1), the
        // next already has the second finger's (-1, 0), and a zero between them would fail the
        // comparison.
        for (int i = 0; i < 3; i++)
        {
            Frames(1);
            seen.Add(Controls.MoveVector);
        }

        Assert.Equal([new Vector2(0f, 1f), new Vector2(-1f, 0f), new Vector2(-1f, 0f)], seen);
    }

    [Fact]
    public void AFingerThatStartsOnTheRightIsTakenOnlyOnceItEntersTheLeftHalf()
    {
        Show();
        // The middle is at x 640: a finger at 700 is ignored and one at 600 takes the stick. Once
        // it has the stick it keeps it, even at 1200.
        InputDriver.SetTouch(4, new Vector2(700f, 170f));
        Frames(2);
        Assert.Equal(Vector2.Zero, Controls.MoveVector);

        InputDriver.SetTouch(4, new Vector2(600f, 170f));
        Frames(1);
        Assert.Equal(new Vector2(1f, 0f), Controls.MoveVector);
        InputDriver.SetTouch(4, new Vector2(1200f, 170f));
        Frames(1);
        Assert.Equal(new Vector2(1f, 0f), Controls.MoveVector);
    }

    [Fact]
    public void APressedInterfaceElementOnTheLeftReCentresTheStickEveryFrameButLetsItPointAtTheFinger()
    {
        Show();
        InputDriver.SetTouch(1, Anchor + new Vector2(0f, -80f));
        Frames(30);
        Assert.True(Stick.CursorPosition.Length() > 30f);

        // Set by hand in place of a real pressed element. The knob was past 30 and must now be
        // under 1.34, one first step of 1.3333 from the centre: re-centred each frame, it never
        // gets further than that step, however many frames run.
        TouchableUI.TouchedLeft = true;
        InputDriver.SetTouch(2, new Vector2(900f, 600f));
        Frames(5);

        Assert.Equal(new Vector2(0f, -1f), Controls.MoveVector);
        Assert.True(Stick.CursorPosition.Length() < 1.34f, "knob at " + Stick.CursorPosition);
    }

    [Fact]
    public void TheMoveHintGoesAtTheFirstRealTouchNotAtTheSticksOwnPlacingAndNeverReturns()
    {
        Show();
        Frames(10);
        Assert.True(Stick.DivTutorial!.ActiveSelf);
        Assert.False(DataStorage.GetBool(DataStorage.StorageKey.TutorialMobileMove, false));
        Assert.Equal(Vector2.Zero, Controls.MoveVector);

        InputDriver.SetTouch(1, Anchor + new Vector2(0f, 40f));
        Frames(1);
        Assert.False(Stick.DivTutorial.ActiveSelf);
        Assert.True(DataStorage.GetBool(DataStorage.StorageKey.TutorialMobileMove, false));

        InputDriver.ReleaseAllTouches();
        // The next Show has to build a new stick, so only the stored flag can keep the hint away.
        Ui.DestroyAllWindows();
        Show();
        Frames(1);
        Assert.False(Stick.DivTutorial!.ActiveSelf);
    }

    [Fact]
    public void TheAttackHintGoesAfterFourSecondsOfAttackingInAllOverTwoShows()
    {
        Show();
        Controls.OnAttackLeftUpdated(true);
        // Attacking adds up to 3.9 + 0.2 = 4.1 s over both buttons and passes 4 s only at the end.
        // If the idle second counted too, 4.9 s would have removed the hint before the checks in
        // the middle.
        Frames(3.9f);
        Controls.OnAttackLeftUpdated(false);
        Frames(1f);
        Ui.HidePopup<MobileControllsWidget>();
        Ui.ShowPopup<MobileControllsWidget>(null);
        Assert.True(Buttons.DivTutorial!.ActiveSelf);
        Assert.False(DataStorage.GetBool(DataStorage.StorageKey.TutorialMobileAtack, false));

        Controls.OnAttackRightUpdated(true);
        Frames(0.2f);

        Assert.False(Buttons.DivTutorial.ActiveSelf);
        Assert.True(DataStorage.GetBool(DataStorage.StorageKey.TutorialMobileAtack, false));
        Ui.HidePopup<MobileControllsWidget>();
        Ui.ShowPopup<MobileControllsWidget>(null);
        Assert.False(Buttons.DivTutorial.ActiveSelf);
    }

    [Fact]
    public void HiddenControlsNeitherSteerNorAttack()
    {
        Show();
        InputDriver.SetTouch(1, Anchor + new Vector2(60f, 0f));
        InputDriver.SetTouch(2, LeftButton);
        Frames(2);
        Assert.Equal(new Vector2(1f, 0f), Controls.MoveVector);
        Assert.Equal("left", Attack());

        // The fingers stay down while the popups go, so the zero direction and the released button
        // come from the hiding and not from a lift.
        Ui.HidePopup<JoysticItem>();
        Ui.HidePopup<MobileControllsWidget>();
        Frames(2);

        Assert.Equal(Vector2.Zero, Controls.MoveVector);
        Assert.Equal("none", Attack());
        Assert.False(Buttons.BtnAttackLeft!.Pressed);
    }

    [Fact]
    public void OutsideThePhoneBuildsTheStickTakesNoTouch()
    {
        MobileControlsManager.MobileState = false;
        Show();
        InputDriver.SetTouch(1, Anchor + new Vector2(60f, 0f));
        Frames(5);

        Assert.Equal(Vector2.Zero, Controls.MoveVector);
        Assert.False(Stick.ImagePointer!.ActiveSelf);
        Assert.True(Stick.DivTutorial!.ActiveSelf);
    }

    [Fact]
    public void OnATabletTheStickSitsAtItsTabletAnchorAndBothGroupsAreSmaller()
    {
        // At 150 dots per inch the 1280 × 720 screen is about 8.5 by 4.8 inches, which the
        // controls treat as a tablet. It is set before Show so that the popups are laid out for
        // it.
        Screen.Dpi = 150f;
        Show();
        Frames(1);

        Assert.Equal(Stick.JoysticConstantTabletMoveAnchor!.Position, Stick.Joystic!.Position);
        Assert.Equal(new Vector3(0.6f), Stick.Joystic.LocalScale);
        Assert.Equal(new Vector3(0.6f), Buttons.Div!.Transform.LocalScale);
    }

    [Fact]
    public void AButtonWithoutAColliderSaysSo()
    {
        ExpectLoggedError("No Collider Found");
        new GameObject("Button").AddComponent<CustomUIButton>();
        Frames(1);
    }

    private static string Attack() => Controls.AtackingLeft ? Controls.AtackingRight ? "both" : "left" : Controls.AtackingRight ? "right" : "none";

    /// <summary>The popups as the battle's transition shows them on a phone.</summary>
    private static void Show()
    {
        Ui.ShowPopup<JoysticItem>(null);
        Ui.ShowPopup<MobileControllsWidget>(null);
    }

    /// <summary>
    /// The argument's type picks the overload: Frames(1) runs a single frame, Frames(1f) a whole
    /// second in steps of 0.1 s.
    /// </summary>
    private static void Frames(int count) => EngineLoop.RunFrames(count, Frame);

    private static void Frames(float seconds) => EngineLoop.RunFor(seconds, 0.1f);
}
