namespace Karnholt;

/// <summary>Keys of putting a weapon into a character's hands (40).</summary>
public static class TakeWeaponNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>short.</summary>
        public static readonly byte WeaponInventoryIndex = 33;

        /// <summary>short.</summary>
        public static readonly byte CharacterInventoryIndex = 34;

        protected RequestParam()
        {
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

    /// <summary>The server's reasons under key 1; the client does not tell them apart.</summary>
    public class FailReason : DefaultNetworkCode.FailReason
    {
        public static readonly byte WrongWeaponInventoryIndex = 33;
        public static readonly byte WrongCharacterInventoryIndex = 34;

        protected FailReason()
        {
        }
    }
}
