namespace Karnholt;

/// <summary>
/// Keys of the character input (23), sent without a response. Its one value, under <see cref="RequestParam.Input"/>,
/// is a byte[] of <see cref="InputLength"/> bytes, little-endian: move x and move y as 32-bit floats, the attack as a
/// 16-bit integer, then the flags byte.
/// </summary>
public static class InputNetworkCode
{
    public const int InputLength = 11;

    public const int MoveXOffset = 0;

    public const int MoveYOffset = 4;

    /// <summary>A 16-bit signed integer holding an <see cref="RequestParam.Attack"/> value.</summary>
    public const int AttackOffset = 8;

    /// <summary>One byte of <see cref="RequestParam.Flags"/>.</summary>
    public const int FlagsOffset = 10;

    /// <summary>Number of abilities the flags byte carries, bits 0 to 2.</summary>
    public const int AbilitiesAmount = 3;

    /// <summary>Emotes are numbered 1 to this; each has its own flag bit from bit 3 on.</summary>
    public const int SmilesAmount = 5;

    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>Not sent.</summary>
        public static readonly byte Acceleration = 33;

        /// <summary>Not sent.</summary>
        public static readonly byte Steering = 34;

        /// <summary>Not sent.</summary>
        public static readonly byte Aim = 35;

        /// <summary>Not sent.</summary>
        public static readonly byte ShootMainWeapon = 36;

        /// <summary>byte[] of <see cref="InputLength"/>: the whole input.</summary>
        public static readonly byte Input = 37;

        protected RequestParam()
        {
        }

        /// <summary>The attack the player wants.</summary>
        public static class Attack
        {
            public const byte Idle = 0;
            public const byte Left = 1;
            public const byte Right = 2;
        }

        /// <summary>Bits of the flags byte: the abilities triggered since the last message and at most one emote.</summary>
        public static class Flags
        {
            public const byte ActivateAbility0 = 1;
            public const byte ActivateAbility1 = 2;
            public const byte ActivateAbility2 = 4;
            public const byte ShowSmile1 = 8;
            public const byte ShowSmile2 = 16;
            public const byte ShowSmile3 = 32;
            public const byte ShowSmile4 = 64;
            public const byte ShowSmile5 = 128;
        }
    }

    public class ResponseParam : DefaultNetworkCode.ResponseParam
    {
        protected ResponseParam()
        {
        }
    }

    public class ResponseCode : DefaultNetworkCode.ResponseCode
    {
        protected ResponseCode()
        {
        }
    }

    public class FailReason : DefaultNetworkCode.FailReason
    {
        protected FailReason()
        {
        }
    }
}
