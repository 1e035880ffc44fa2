namespace Karnholt;

/// <summary>Keys of linking the player's social account to the game account (2).</summary>
public static class AttachSocialAccountNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>string; the user's id at the social service.</summary>
        public static readonly byte SocialNetworkUid = 33;

        /// <summary>short; a <see cref="Karnholt.SocialNetworkType"/>.</summary>
        public static readonly byte SocialNetworkType = 34;

        protected RequestParam()
        {
        }
    }

    public class ResponseParam : DefaultNetworkCode.ResponseParam
    {
        /// <summary>Map; the account the social id already belongs to (an <see cref="AccountData"/> record).</summary>
        public static readonly byte ExternalAccountData = 33;

        /// <summary>Map; the account in use now (an <see cref="AccountData"/> record).</summary>
        public static readonly byte CurrentAccountData = 34;

        /// <summary>bool; the client must connect and log in again.</summary>
        public static readonly byte NeedReconnect = 35;

        protected ResponseParam()
        {
        }

        /// <summary>The keys inside an account record: not protocol keys.</summary>
        public static class AccountData
        {
            /// <summary>byte; a <see cref="Karnholt.UserAccountType"/>.</summary>
            public static readonly byte UserAccountType = 1;

            /// <summary>short.</summary>
            public static readonly byte Rating = 2;
        }
    }

    public class ResponseCode : DefaultNetworkCode.ResponseCode
    {
        /// <summary>The social id belongs to another account: the player keeps one of the two.</summary>
        public const byte NeedToMakeChoice = 33;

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
