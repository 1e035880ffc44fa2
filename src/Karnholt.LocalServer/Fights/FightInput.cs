using System;
using System.Buffers.Binary;

namespace Karnholt.LocalServer;

/// <summary>One character input, read from its 11 bytes by <see cref="InputNetworkCode"/>'s offsets.</summary>
internal struct FightInput
{
    /// <summary>Flags of the three abilities.</summary>
    public const byte AbilityFlags = InputNetworkCode.RequestParam.Flags.ActivateAbility0 | InputNetworkCode.RequestParam.Flags.ActivateAbility1
        | InputNetworkCode.RequestParam.Flags.ActivateAbility2;

    public float MoveX;
    public float MoveY;
    public byte Attack;
    public byte Flags;

    /// <summary>The emote 1 to 5 the flags ask for, or 0.</summary>
    public readonly int Smile
    {
        get
        {
            for (int i = 0; i < InputNetworkCode.SmilesAmount; i++)
            {
                if ((Flags & (InputNetworkCode.RequestParam.Flags.ShowSmile1 << i)) != 0)
                {
                    return i + 1;
                }
            }
            return 0;
        }
    }

    /// <summary>
    /// Reads the message: exactly <see cref="InputNetworkCode.InputLength"/> bytes, each move axis finite and within
    /// -1 to 1, an attack the table knows and at most one emote. Anything else is refused whole.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out FightInput input)
    {
        input = default;
        if (bytes.Length != InputNetworkCode.InputLength)
        {
            return false;
        }
        float x = BinaryPrimitives.ReadSingleLittleEndian(bytes[InputNetworkCode.MoveXOffset..]);
        float y = BinaryPrimitives.ReadSingleLittleEndian(bytes[InputNetworkCode.MoveYOffset..]);
        short attack = BinaryPrimitives.ReadInt16LittleEndian(bytes[InputNetworkCode.AttackOffset..]);
        byte flags = bytes[InputNetworkCode.FlagsOffset];
        // NaN fails both comparisons, infinities the range.
        if (!(x >= -1f && x <= 1f && y >= -1f && y <= 1f))
        {
            return false;
        }
        if (attack is < InputNetworkCode.RequestParam.Attack.Idle or > InputNetworkCode.RequestParam.Attack.Right)
        {
            return false;
        }
        int smiles = flags >> 3;
        if ((smiles & (smiles - 1)) != 0)
        {
            return false;
        }
        input = new FightInput { MoveX = x, MoveY = y, Attack = (byte)attack, Flags = flags };
        return true;
    }

    /// <summary>Writes the message as the client lays it out.</summary>
    public readonly void Write(Span<byte> bytes)
    {
        BinaryPrimitives.WriteSingleLittleEndian(bytes[InputNetworkCode.MoveXOffset..], MoveX);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[InputNetworkCode.MoveYOffset..], MoveY);
        BinaryPrimitives.WriteInt16LittleEndian(bytes[InputNetworkCode.AttackOffset..], Attack);
        bytes[InputNetworkCode.FlagsOffset] = Flags;
    }
}
