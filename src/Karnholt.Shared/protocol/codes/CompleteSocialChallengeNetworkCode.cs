namespace Karnholt;

/// <summary>Keys of recording a friend the player invited through a social service (6).</summary>
public static class CompleteSocialChallengeNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>string; the invited friend's identity.</summary>
        public static readonly byte UserIdentity = 33;

        protected RequestParam()
        {
        }
    }

    public class ResponseParam : DefaultNetworkCode.ResponseParam
    {
        /// <summary>bool, optional; the challenge's chest was given with this answer.</summary>
        public static readonly byte IsBonusGiven = 33;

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
