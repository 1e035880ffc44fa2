/*
 * Drives PageInput.Apply with the page's text events, then steps EngineLoop.RunFrame and reads the
 * result from the engine's Input. Events only queue, so a frame must run before an assert can see
 * them. The tests pin how events that arrive between two frames are spread over the following
 * ones.
 */
using System;
using System.Numerics;
using Engine;
using Karnholt.Web;
using Xunit;

namespace Karnholt.Browser.Tests;

/// <summary>The page's queued keyboard and pointer events as the engine's input reads them in the next frames.</summary>
public sealed class PageInputTests : IDisposable
{
    /// <summary>
    /// Input and the engine loop are static, so a key or touch left by one case would reach the
    /// next without a reset on both sides.
    /// </summary>
    public PageInputTests() => EngineHost.Reset();

    public void Dispose() => EngineHost.Reset();

    /// <summary>
    /// The match is exact: one capital letter after Key, a digit after Digit, and F1 to F12.
    /// Anything else gives null.
    /// </summary>
    [Theory]
    [InlineData("KeyW", KeyCode.W)]
    [InlineData("KeyA", KeyCode.A)]
    [InlineData("KeyZ", KeyCode.Z)]
    [InlineData("Digit0", KeyCode.Alpha0)]
    [InlineData("Digit9", KeyCode.Alpha9)]
    [InlineData("Space", KeyCode.Space)]
    [InlineData("ArrowLeft", KeyCode.LeftArrow)]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("F1", KeyCode.F1)]
    [InlineData("F12", KeyCode.F12)]
    [InlineData("F13", null)]
    [InlineData("F0", null)]
    [InlineData("Keyw", null)]
    [InlineData("KeyWW", null)]
    [InlineData("Digit", null)]
    [InlineData("Numpad1", null)]
    [InlineData("", null)]
    public void AKeyIsTakenByItsPlaceOnTheKeyboard(string code, KeyCode? key)
    {
        Assert.Equal(key, PageInput.Key(code));
    }

    [Fact]
    public void AKeyHeldAcrossFramesIsHeldUntilItComesUp()
    {
        // The second down without an up between stands for a held key repeating; it must not
        // disturb the hold.
        PageInput.Apply(["d KeyW", "d KeyW"]);
        EngineLoop.RunFrame(0.02f);
        Assert.True(Input.GetKeyDown(KeyCode.W));
        EngineLoop.RunFrame(0.02f);
        Assert.True(Input.GetKey(KeyCode.W));

        PageInput.Apply(["u KeyW"]);
        EngineLoop.RunFrame(0.02f);
        Assert.True(Input.GetKeyUp(KeyCode.W));
    }

    [Fact]
    public void AKeyTappedBetweenTwoFramesIsDownInOneOfThem()
    {
        // Space goes down in the first frame and its release waits for the second, or the tap
        // would be lost. D ends on a down, so it reads as held in both frames.
        PageInput.Apply(["d Space", "u Space", "d KeyD", "u KeyD", "d KeyD"]);

        EngineLoop.RunFrame(0.02f);
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.D));
        EngineLoop.RunFrame(0.02f);
        Assert.False(Input.GetKey(KeyCode.Space));
        // Down again after its tap: held.
        Assert.True(Input.GetKey(KeyCode.D));
    }

    [Fact]
    public void APointerClickedBetweenTwoFramesBeginsInOneAndEndsInTheNext()
    {
        // Press and release arrive together but take a frame each: Began, then Ended, and by the
        // third frame the touch is gone.
        PageInput.Apply(["p 1088.5 100", "r"]);

        EngineLoop.RunFrame(0.02f);
        Touch touch = Assert.Single(Input.Touches.ToArray());
        Assert.Equal((PageInput.Finger, new Vector2(1088.5f, 100f), TouchPhase.Began), (touch.FingerId, touch.Position, touch.Phase));
        EngineLoop.RunFrame(0.02f);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches.ToArray()).Phase);
        EngineLoop.RunFrame(0.02f);
        Assert.Equal(0, Input.TouchCount);
    }

    /// <summary>
    /// 1e999 overflows a float to infinity and NaN parses as a number, so a successful parse is not
    /// enough to accept a position. The last row names an empty key.
    /// </summary>
    [Theory]
    [InlineData("p 1e999 3")]
    [InlineData("p NaN 3")]
    [InlineData("p x y")]
    [InlineData("p 5")]
    [InlineData("p")]
    [InlineData("q 5 5")]
    [InlineData("d ")]
    public void AnEventTheEngineCannotReadIsPassedOver(string e)
    {
        PageInput.Apply([e]);

        EngineLoop.RunFrame(0.02f);

        // Checks touches and keys alike, since the rows include both pointer and key events.
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.AnyKey);
    }
}
