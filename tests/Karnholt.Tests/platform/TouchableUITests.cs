/*
 * Drives the static touch flags of TouchableUI through simulated fingers and mouse, one frame at a
 * time. The constructor builds one widget with a collider and runs a frame before any input. Tests
 * either press the widget for real or set the flags by hand, which imitates a release the widget
 * never heard. The flags are static, so they are shared by all widgets, and this one may only
 * touch the left flag.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Karnholt.Tests.Platform;

/// <summary>A touchable widget in the middle of a 1280 × 720 screen that raises the left flag only.</summary>
public sealed class TouchableUITests : KarnholtTest
{
    /// <summary>
    /// The 100 × 100 widget sits at the screen centre and so spans 590 to 690 by 310 to 410, which
    /// leaves the second point well outside it.
    /// </summary>
    private static readonly Vector2 OnWidget = new(640f, 360f);
    private static readonly Vector2 Elsewhere = new(100f, 600f);

    private readonly TouchableUI _widget;

    public TouchableUITests()
    {
        UiRoot root = UiRoot.Create();
        Sprite sprite = WidgetFactory.Sprite(root.Windows!, "Pause", "btn_basic_brown", 100, 100, Vector2.Zero, 1);
        sprite.AddBoxCollider();
        _widget = sprite.GameObject.AddComponent<TouchableUI>();
        _widget.HandleRight = false;
        EngineLoop.RunFrame(Frame);
    }

    [Fact]
    public void ReleasingTheWidgetClearsItsFlagOneFrameLaterNotInTheSameFrame()
    {
        PressWithAnotherFingerDown();
        Assert.False(TouchableUI.TouchedRight);

        // Finger 2 stays down, so the clearing seen below comes from the widget's own release and
        // not from the rule for frames without a touch.
        InputDriver.ReleaseTouch(1);
        EngineLoop.RunFrame(Frame);
        Assert.True(TouchableUI.TouchedLeft, "the frame the finger lifts is still the widget's");
        EngineLoop.RunFrame(Frame);
        Assert.False(TouchableUI.TouchedLeft);
    }

    /// <summary>
    /// A finger anywhere on the screen, even off the widget, is enough to keep the flag; only a
    /// frame with no touch at all clears it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AFlagWhoseReleaseWentUnheardIsClearedByTheFirstFrameWithoutATouch(bool fingerElsewhere, bool stillSet)
    {
        if (fingerElsewhere)
        {
            InputDriver.SetTouch(2, Elsewhere);
        }
        TouchableUI.TouchedLeft = true;
        TouchableUI.TouchedRight = true;
        EngineLoop.RunFrame(Frame);

        Assert.Equal(stillSet, TouchableUI.TouchedLeft);
        Assert.True(TouchableUI.TouchedRight, "the widget leaves the flag it does not raise alone");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void InTheBrowserBuildTheMouseButtonIsTheSafetyNet(bool held, bool stillSet)
    {
        NativeManager.PLATFORM_WEBGL = true;
        // A touch is present in both cases, so the mouse button alone decides the outcome in the
        // browser build.
        InputDriver.SetTouch(2, Elsewhere);
        InputDriver.SetMouse(OnWidget, held);
        TouchableUI.TouchedLeft = true;
        EngineLoop.RunFrame(Frame);

        Assert.Equal(stillSet, TouchableUI.TouchedLeft);
    }

    [Fact]
    public void AWidgetHiddenWhilePressedLetsGoAtOnce()
    {
        PressWithAnotherFingerDown();

        _widget.GameObject.SetActive(false);
        // No frame runs between hiding and this check, so the flag must be cleared by the
        // deactivation itself. The later release and frames must not raise it again.
        Assert.False(TouchableUI.TouchedLeft);
        InputDriver.ReleaseTouch(1);
        EngineLoop.RunFrames(3, Frame);
        Assert.False(TouchableUI.TouchedLeft);
    }

    /// <summary>Finger 1 presses the widget while finger 2 rests elsewhere, so a frame is never without a touch.</summary>
    private static void PressWithAnotherFingerDown()
    {
        InputDriver.SetTouch(2, Elsewhere);
        InputDriver.SetTouch(1, OnWidget);
        EngineLoop.RunFrame(Frame);
        Assert.True(TouchableUI.TouchedLeft);
    }
}
