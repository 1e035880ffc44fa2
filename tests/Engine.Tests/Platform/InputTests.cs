/*
 * Feeds raw touches and keys through InputDriver and reads them back through Input after a frame.
 * Input changes state only when a frame runs, so the tests set the device state first, run one
 * frame and then read. Touch tests compare the whole list as text, and axis tests compare the
 * smoothed values frame by frame.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Engine.Tests.Platform;

public sealed class InputTests : EngineTest
{
    /// <summary>
    /// A and LeftArrow pull towards -1, D and RightArrow towards 1.
    /// </summary>
    private static readonly InputAxis Horizontal = new("Horizontal", KeyCode.A, KeyCode.D, KeyCode.LeftArrow, KeyCode.RightArrow);

    /// <summary>
    /// SetTouches states all the fingers that are down, so one left out has lifted; SetTouch and
    /// ReleaseTouch change a single finger. A lifted finger stays in the list for one frame as
    /// Ended and is gone in the next.
    /// </summary>
    [Fact]
    public void ThreeFingersAtOnceEachKeepTheirIdAndGoThroughTheirOwnPhases()
    {
        InputDriver.SetTouches((7, new Vector2(100, 100)), (2, new Vector2(900, 120)), (9, new Vector2(1100, 300)));
        EngineLoop.RunFrame(Frame);
        Assert.Equal("7 Began (100,100), 2 Began (900,120), 9 Began (1100,300)", Touches());

        InputDriver.SetTouch(2, new Vector2(880, 120));
        InputDriver.ReleaseTouch(9);
        EngineLoop.RunFrame(Frame);
        Assert.Equal("7 Stationary (100,100), 2 Moved (880,120), 9 Ended (1100,300)", Touches());
        // Index 1 is the place in the list, which finger 2 holds; it went from x 900 to 880.
        Assert.Equal(new Vector2(-20, 0), Input.GetTouch(1).DeltaPosition);
        Assert.True(Input.TryGetTouch(9, out Touch lifting) && lifting.Phase == TouchPhase.Ended, "a lifting finger is still found in its last frame");

        // A finger id that ended begins a new touch; the others keep their places in the list.
        InputDriver.SetTouches((2, new Vector2(880, 120)), (9, new Vector2(1000, 200)));
        EngineLoop.RunFrame(Frame);
        Assert.Equal("7 Ended (100,100), 2 Stationary (880,120), 9 Began (1000,200)", Touches());
        EngineLoop.RunFrame(Frame);
        Assert.Equal("2 Stationary (880,120), 9 Stationary (1000,200)", Touches());
        Assert.False(Input.TryGetTouch(7, out _));
    }

    /// <summary>
    /// Turning round drops the old value first: after 0.6, A gives -0.3 and not 0.3. Opposite keys
    /// held together ask for 0, so D D AD AD falls back by 0.3 a frame. The fourth D stops at 1
    /// instead of 1.2.
    /// </summary>
    [Theory]
    // dt 0.1: the default axis moves 0.3 a frame towards what its keys ask, and back to 0 when they are let go.
    [InlineData("D D D D D", "0.3 0.6 0.9 1 1")]
    [InlineData("D D - - -", "0.3 0.6 0.3 0 0")]
    [InlineData("RightArrow LeftArrow A", "0.3 -0.3 -0.6")]
    [InlineData("D D A", "0.3 0.6 -0.3")]
    [InlineData("D D AD AD", "0.3 0.6 0.3 0")]
    public void AKeyboardAxisRampsWithItsSensitivityAndGravity(string frames, string values)
    {
        Input.DefineAxis(Horizontal);
        var seen = new List<string>();
        foreach (string keys in frames.Split(' '))
        {
            foreach (KeyCode key in new[] { KeyCode.A, KeyCode.D, KeyCode.LeftArrow, KeyCode.RightArrow })
            {
                // Sets all four keys in each frame, so a key that is not named is let go, and "-"
                // releases them all. The pattern covers A and D together, so the test for "AD"
                // applies to both.
                InputDriver.SetKey(key, keys == key.ToString() || (keys == "AD" && key is KeyCode.A or KeyCode.D));
            }
            EngineLoop.RunFrame(0.1f);
            seen.Add(Input.GetAxis("Horizontal").ToString("0.###", CultureInfo.InvariantCulture));
        }

        Assert.Equal(values, string.Join(" ", seen));
    }

    /// <summary>
    /// The Attack axis has no negative key and jumps straight to 1 and back to 0. Horizontal keeps
    /// the default rate of 3 a second, so one frame moves it by 3 * Frame while its raw value is
    /// already -1.
    /// </summary>
    [Fact]
    public void AButtonAxisReadsItsWholeValueInTheFrameItsKeyGoesDownAndTheRawValueIgnoresSmoothing()
    {
        Input.DefineAxis(new InputAxis("Attack", KeyCode.None, KeyCode.Space) { Sensitivity = InputAxis.Instant, Gravity = InputAxis.Instant });
        Input.DefineAxis(Horizontal);
        InputDriver.SetKey(KeyCode.Space, true);
        InputDriver.SetKey(KeyCode.A, true);
        EngineLoop.RunFrame(Frame);

        Assert.Equal(1f, Input.GetAxis("Attack"));
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(-3f * Frame, Input.GetAxis("Horizontal"), 5);
        InputDriver.SetKey(KeyCode.Space, false);
        EngineLoop.RunFrame(Frame);
        Assert.Equal(0f, Input.GetAxis("Attack"));
    }

    /// <summary>
    /// Both reads give 0, yet the log holds a single entry for the name.
    /// </summary>
    [Fact]
    public void AnAxisNobodyDefinedReadsZeroAndIsReportedOnce()
    {
        ExpectLoggedError("Input axis Jump is not defined");
        EngineLoop.RunFrame(Frame);

        Assert.Equal(0f, Input.GetAxis("Jump"));
        Assert.Equal(0f, Input.GetAxisRaw("Jump"));
        Assert.Single(EngineLog.Snapshot(), e => e.Message.Contains("Input axis Jump", System.StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes the touches in list order, so a comparison checks their places too. The invariant
    /// culture keeps the numbers alike on machines with other settings.
    /// </summary>
    private static string Touches() => string.Join(", ", Input.Touches.ToArray().Select(t => string.Format(
        CultureInfo.InvariantCulture, "{0} {1} ({2},{3})", t.FingerId, t.Phase, t.Position.X, t.Position.Y)));
}
