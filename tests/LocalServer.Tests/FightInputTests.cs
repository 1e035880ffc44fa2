/*
 * Builds input messages and checks what FightInput.TryRead makes of them. A message is read only
 * if its length is exact, both axes lie within -1 to 1, the attack is from Idle to Right and at
 * most one emote bit is set. Otherwise the call returns false and the fields it hands out are
 * zero. A second test checks the emote number derived from the flags alone.
 */
using System;
using Xunit;
using Attack = Karnholt.InputNetworkCode.RequestParam.Attack;
using Flags = Karnholt.InputNetworkCode.RequestParam.Flags;

namespace Karnholt.LocalServer.Tests;

/// <summary>The 11-byte input message as the server reads it: what it takes and what it refuses whole.</summary>
public sealed class FightInputTests
{
    private const float JustPastOne = 1.0001f;

    /// <summary>(move x, move y, attack, flags, bytes sent, read): each bound with a value on either side of it.</summary>
    public static TheoryData<float, float, short, byte, int, bool> Messages() => new()
    {
        { 0f, 0f, Attack.Idle, 0, InputNetworkCode.InputLength, true },
        { 1f, -1f, Attack.Right, Flags.ActivateAbility0 | Flags.ActivateAbility1 | Flags.ActivateAbility2 | Flags.ShowSmile5, InputNetworkCode.InputLength, true },
        { -1f, 1f, Attack.Left, Flags.ShowSmile1, InputNetworkCode.InputLength, true },
        { JustPastOne, 0f, Attack.Idle, 0, InputNetworkCode.InputLength, false },
        { -JustPastOne, 0f, Attack.Idle, 0, InputNetworkCode.InputLength, false },
        { 0f, JustPastOne, Attack.Idle, 0, InputNetworkCode.InputLength, false },
        { 0f, -JustPastOne, Attack.Idle, 0, InputNetworkCode.InputLength, false },
        { float.NaN, 0f, Attack.Idle, 0, InputNetworkCode.InputLength, false },
        { 0f, float.NaN, Attack.Idle, 0, InputNetworkCode.InputLength, false },
        { 0f, float.PositiveInfinity, Attack.Idle, 0, InputNetworkCode.InputLength, false },
        { 0f, 0f, Attack.Idle - 1, 0, InputNetworkCode.InputLength, false },
        { 0f, 0f, Attack.Right + 1, 0, InputNetworkCode.InputLength, false },
        { 0f, 0f, Attack.Idle, Flags.ShowSmile1 | Flags.ShowSmile2, InputNetworkCode.InputLength, false },
        { 0f, 0f, Attack.Idle, Flags.ShowSmile3 | Flags.ShowSmile5, InputNetworkCode.InputLength, false },
        { 0f, 0f, Attack.Idle, 0, InputNetworkCode.InputLength - 1, false },
        { 0f, 0f, Attack.Idle, 0, InputNetworkCode.InputLength + 1, false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void AMessageIsReadOnlyWhenItsLengthAxesAttackAndEmoteAreInRange(float x, float y, short attack, byte flags, int length, bool read)
    {
        // One byte longer than a message, so the case of InputLength + 1 can be sliced from it.
        byte[] bytes = new byte[InputNetworkCode.InputLength + 1];
        new FightInput { MoveX = x, MoveY = y, Flags = flags }.Write(bytes);
        // Written over the attack as a full short, because the field in FightInput is a byte and
        // could not carry each out-of-range value.
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(InputNetworkCode.AttackOffset), attack);

        Assert.Equal(read, FightInput.TryRead(bytes.AsSpan(0, length), out FightInput input));

        // A refused message leaves nothing behind: with ShowSmile1 and ShowSmile2 both set, the
        // flags must come out as 0.
        Assert.Equal(read ? (x, y, (byte)attack, flags) : default, (input.MoveX, input.MoveY, input.Attack, input.Flags));
    }

    /// <summary>
    /// Ability bits do not affect the emote: ShowSmile3 with ActivateAbility0 gives 3, abilities
    /// alone give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(Flags.ActivateAbility0 | Flags.ActivateAbility2, 0)]
    [InlineData(Flags.ShowSmile1, 1)]
    [InlineData(Flags.ShowSmile3 | Flags.ActivateAbility0, 3)]
    [InlineData(Flags.ShowSmile5, 5)]
    public void TheFlagsNameTheEmoteByItsBit(byte flags, int smile) => Assert.Equal(smile, new FightInput { Flags = flags }.Smile);
}
