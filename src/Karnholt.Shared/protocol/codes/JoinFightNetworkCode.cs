namespace Karnholt;

/// <summary>Keys of asking for a place in a fight (20).</summary>
public static class JoinFightNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>object[] of slots, each an object[] laid out as <see cref="Slot"/> says.</summary>
        public static readonly byte Slots = 33;

        /// <summary>string.</summary>
        public static readonly byte PlayerName = 34;

        /// <summary>Reserved; the client never sends it.</summary>
        public static readonly byte RoomId = 35;

        /// <summary>string; sent only when there is one.</summary>
        public static readonly byte AvatarUrl = 36;

        protected RequestParam()
        {
        }

        /// <summary>Positions inside one slot, both short.</summary>
        public static class Slot
        {
            public const int CharacterInventoryIndex = 0;
            public const int WeaponInventoryIndex = 1;

            /// <summary>Elements of one slot.</summary>
            public const int Length = 2;
        }
    }

    public class ResponseParam : DefaultNetworkCode.ResponseParam
    {
        /// <summary>short; the map config id of the joined fight.</summary>
        public static readonly byte MapId = 33;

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

    /// <summary>The server's reasons under key 1; the client does not read them.</summary>
    public class FailReason : DefaultNetworkCode.FailReason
    {
        public static readonly byte PlayerAlreadyInFight = 33;

        protected FailReason()
        {
        }
    }
}
