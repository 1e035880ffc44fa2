/*
 * Checks how the player's wishes (stick, attacks, abilities, emotes) turn into input messages,
 * from the bytes of one message to the frames in which one goes out. A test sets wishes through
 * Controls, ControlsInput or simulated keys, lets frames pass with SentInFrame, then reads what
 * was captured in Sent and SentBytes. The constructor enters the battle and spawns the hero first,
 * since nothing is sent without both. The order of frames matters in these tests, because whether
 * a message goes depends on the last one: its time, its move and its attack.
 */
using System;
using System.Linq;
using System.Numerics;
using Engine;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>The input message's bytes, when it goes out, and when nothing does.</summary>
public sealed class CharacterControlsInputTests : InputTest
{
    public CharacterControlsInputTests()
    {
        EnterBattle();
        SpawnHero();
    }

    /// <summary>
    /// In the flags byte, ability n sets bit n and emote k sets bit k + 2. Ability 1 with emote 3
    /// gives 0x02 + 0x20 = 0x22, and ability 0 with emote 1 gives 0x01 + 0x08 = 0x09. Ability -1
    /// and emote 0 set no bit.
    /// </summary>
    [Theory]
    // move x, move y, attack (L, R or -), ability or -1, emote number → the 11 bytes: x, y (floats), attack (16 bits), flags
    [InlineData(0.5f, -1f, "L", 1, 3, "00-00-00-3F-00-00-80-BF-01-00-22")]
    [InlineData(1f, 0f, "R", -1, 5, "00-00-80-3F-00-00-00-00-02-00-80")]
    [InlineData(-0.25f, 0.75f, "-", 0, 1, "00-00-80-BE-00-00-40-3F-00-00-09")]
    [InlineData(0f, 0f, "-", 2, 4, "00-00-00-00-00-00-00-00-00-00-44")]
    // An emote number past five sends a message with no emote bit: eleven zero bytes.
    [InlineData(0f, 0f, "-", -1, 6, "00-00-00-00-00-00-00-00-00-00-00")]
    // What the server is told is finite and within -1 to 1.
    [InlineData(float.NaN, float.PositiveInfinity, "R", -1, 0, "00-00-00-00-00-00-00-00-02-00-00")]
    [InlineData(3f, -2f, "L", -1, 0, "00-00-80-3F-00-00-80-BF-01-00-00")]
    public void OneFramesWishesMakeOneMessageOfExactlyElevenLittleEndianBytes(float x, float y, string attack, int ability, int emote, string bytes)
    {
        Controls.OnJoystickUpdated(new Vector2(x, y));
        Controls.OnAttackLeftUpdated(attack == "L");
        Controls.OnAttackRightUpdated(attack == "R");
        ControlsInput.ActivateAbility(ability);
        ControlsInput.CurrentSmilePressed = emote;

        // One frame is enough because each row has an attack, an ability or an emote waiting; a
        // move alone would have to wait.
        Assert.True(SentInFrame());

        (Realtime.OperationRequest request, Realtime.DeliveryOptions delivery) = Assert.Single(Sent);
        Assert.Equal(bytes, Assert.Single(SentBytes));
        Assert.Equal(new byte[] { 0, InputNetworkCode.RequestParam.Input }, request.Parameters.Keys.Order().ToArray());
        Assert.Equal(new Realtime.DeliveryOptions(true, 0, false), delivery);
        // The message uses the emote up, even number 6, which set no bit; otherwise the next frame
        // would send it again.
        Assert.Equal(0, ControlsInput.CurrentSmilePressed);
    }

    [Fact]
    public void AnAttackHeldSendsOnceAtItsStartAndOnceAtItsEndEvenRightAfterAnotherMessage()
    {
        // At 0.02 s a frame the time since the start reads 0.02, 0.04, then 0.06, so only the
        // third frame passes 0.05 s.
        Controls.OnJoystickUpdated(new Vector2(0f, 1f));
        Assert.False(SentInFrame());
        Assert.False(SentInFrame());
        Assert.True(SentInFrame(), "a move goes once more than 0.05 s have passed");

        Controls.OnAttackLeftUpdated(true);
        Assert.True(SentInFrame(), "an attack starts 0.02 s after the last message");
        Assert.False(SentInFrame());
        Assert.False(SentInFrame());
        Controls.OnAttackLeftUpdated(false);
        Assert.True(SentInFrame());
        Assert.False(SentInFrame());

        Assert.Equal(["00-00-00-00-00-00-80-3F-00-00-00", "00-00-00-00-00-00-80-3F-01-00-00", "00-00-00-00-00-00-80-3F-00-00-00"], SentBytes);
    }

    /// <summary>
    /// A move is measured against the one last sent, not against the previous frame's: in the
    /// second row the stick stays at 0.0051, yet the third frame still sends it. Both limits are
    /// strict, so a change of exactly 0.005 or a wait of exactly 0.05 s sends nothing.
    /// </summary>
    [Theory]
    // frame time, the moves of successive frames after a first message at (0, 0) → the frames that send ('S')
    [InlineData(0.02f, "0.005 0.005 0.005 0.005", "....")]
    [InlineData(0.02f, "0.0051 0.0051 0.0051 0.0051", "..S.")]
    [InlineData(0.05f, "0.01 0.01", ".S")]
    [InlineData(0.06f, "0.01 0.02 0.03 0.03", "SSS.")]
    [InlineData(0.02f, "0.01 0.02 0.03 0.04 0.05 0.06 0.07", "..S..S.")]
    public void AMoveSendsWhenAnAxisChangedByMoreThanItsThresholdAndMoreThanAFiftiethOfASecondAfterTheLastMessage(float dt, string moves, string expected)
    {
        // Starting and ending an attack gets messages out without moving the stick, so each row
        // begins from a sent move of (0, 0) and a timer just reset.
        Controls.OnAttackRightUpdated(true);
        Assert.True(SentInFrame(dt));
        Controls.OnAttackRightUpdated(false);
        Assert.True(SentInFrame(dt), "the attack's end is the first message at (0, 0)");

        string seen = string.Concat(moves.Split(' ').Select(m =>
        {
            Controls.OnJoystickUpdated(new Vector2(float.Parse(m, System.Globalization.CultureInfo.InvariantCulture), 0f));
            return SentInFrame(dt) ? "S" : ".";
        }));

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void AStickHeldSteadySendsNothingMore()
    {
        Controls.OnJoystickUpdated(Vector2.Normalize(new Vector2(1f, 1f)));
        Assert.Equal("..S", string.Concat(Enumerable.Range(0, 3).Select(_ => SentInFrame() ? "S" : ".")));
        // Fifty frames are a full second, twenty times the interval, so elapsed time alone does
        // not repeat a message.
        for (int i = 0; i < 50; i++)
        {
            Assert.False(SentInFrame());
        }
    }

    [Fact]
    public void NothingIsSentOutsideTheBattleOrWithoutTheHerosCharacterAndTheTimerWaits()
    {
        EnterLobby();
        Controls.OnJoystickUpdated(new Vector2(1f, 0f));
        Controls.OnAttackLeftUpdated(true);
        ControlsInput.CurrentSmilePressed = 2;
        ControlsInput.ActivateAbility(0);
        for (int i = 0; i < 10; i++)
        {
            Assert.False(SentInFrame());
        }
        // An explicit request to send is held back by the same conditions as the frame's own
        // sending.
        ControlsInput.SendInput();
        Assert.False(SentInFrame(), "asked to send outside the battle");

        EnterBattle();
        Assert.True(SentInFrame(), "the wishes kept while idle go with the first active frame");
        // Flags 0x11 are ability 0 (0x01) and emote 2 (0x10).
        Assert.Equal("00-00-80-3F-00-00-00-00-01-00-11", SentBytes.Last());

        Hero.Instance.ResetActiveFightCharacter();
        Controls.OnAttackLeftUpdated(false);
        Controls.OnJoystickUpdated(new Vector2(-1f, 0f));
        for (int i = 0; i < 10; i++)
        {
            Assert.False(SentInFrame());
        }
        ControlsInput.SendInput();
        Assert.False(SentInFrame(), "asked to send without the hero's character");

        // Idle frames do not count towards the time since the last message.
        SpawnHero(6);
        Assert.True(SentInFrame(), "the attack's end");
        Controls.OnJoystickUpdated(new Vector2(0f, -1f));
        Assert.False(SentInFrame());
        Assert.False(SentInFrame());
        Assert.True(SentInFrame());
        // The three are the kept wishes on entering the battle, the attack's end and the last
        // move.
        Assert.Equal(3, Sent.Count);
    }

    [Fact]
    public void WithoutTouchControlsTheKeyboardsAxesAndDigitKeysAreTheWishes()
    {
        // The axis climbs while D is held. At 0.05 s a frame a message goes every second frame,
        // and the values 0.3, 0.6, 0.9 and 1 show a gain of 0.15 a frame up to the limit of 1.
        NativeManager.PLATFORM_ANDROID = false;
        InputDriver.SetKey(KeyCode.D, true);
        Frames(20, dt: 0.05f);
        InputDriver.SetKey(KeyCode.Space, true);
        Frames(1);
        // Space is still down here, so the attack passes from R straight to L with no neutral
        // message between them.
        InputDriver.SetKey(KeyCode.Q, true);
        Frames(1);
        InputDriver.SetKey(KeyCode.Space, false);
        InputDriver.SetKey(KeyCode.Q, false);
        // The attack's end and ability 1 go out in one message; the ability only once.
        InputDriver.PressKey(KeyCode.Alpha2);
        Frames(3);
        // A touch on an interface element is not meant for the hero: no move, no attack.
        InputDriver.SetKey(KeyCode.E, true);
        // D is still held, so the move of 0 in the last expected message comes from this flag and
        // not from a released key.
        TouchableUI.TouchedLeft = true;
        Frames(3);

        Assert.Equal(
            ["0.3 0 - 0", "0.6 0 - 0", "0.9 0 - 0", "1 0 - 0",
             "1 0 R 0", "1 0 L 0", "1 0 - 2", "0 0 - 0"],
            Sent.Select(r => Decoded((byte[])r.Request.Parameters[InputNetworkCode.RequestParam.Input]!)).ToArray());
    }

    private void Frames(int count, float dt = StepFrame)
    {
        for (int i = 0; i < count; i++)
        {
            SentInFrame(dt);
        }
    }

    /// <summary>
    /// Two decimals hide the rounding error of the axis's steps. The flags print as a decimal
    /// number, so ability 1 shows as 2.
    /// </summary>
    private static string Decoded(byte[] input) => string.Format(
        System.Globalization.CultureInfo.InvariantCulture,
        "{0:0.##} {1:0.##} {2} {3}",
        BitConverter.ToSingle(input, InputNetworkCode.MoveXOffset),
        BitConverter.ToSingle(input, InputNetworkCode.MoveYOffset),
        BitConverter.ToInt16(input, InputNetworkCode.AttackOffset) switch { 1 => "L", 2 => "R", _ => "-" },
        input[InputNetworkCode.FlagsOffset]);
}
