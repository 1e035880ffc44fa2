namespace Karnholt;

/// <summary>Keys of keeping one of the two accounts a social id joined (3).</summary>
public static class ChooseSocialAccountNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>bool; true keeps the account the social id already belonged to.</summary>
        public static readonly byte IsExternalAccountChosen = 33;

        protected RequestParam()
        {
        }
    }

    public class ResponseParam : DefaultNetworkCode.ResponseParam
    {
        /// <summary>bool; the client must connect and log in again.</summary>
        public static readonly byte NeedReconnect = 33;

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
        /// <summary>No link of this connection waits for a choice.</summary>
        public static readonly byte NoAccountsToChoose = 33;

        protected FailReason()
        {
        }
    }
}
