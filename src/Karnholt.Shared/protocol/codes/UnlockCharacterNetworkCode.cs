namespace Karnholt;

/// <summary>Keys of unlocking a character (44).</summary>
public static class UnlockCharacterNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>short.</summary>
        public static readonly byte CharacterConfigId = 33;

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
        public static readonly byte NeedMoreResources = 33;
        public static readonly byte CharacterAlreadyUnlocked = 34;
        public static readonly byte CharacterConfigDoesntExist = 35;

        protected FailReason()
        {
        }
    }
}
