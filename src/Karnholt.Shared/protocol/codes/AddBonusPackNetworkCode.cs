namespace Karnholt;

/// <summary>Keys of claiming a bonus pack (43).</summary>
public static class AddBonusPackNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>short; a <see cref="Karnholt.BonusCode"/>.</summary>
        public static readonly byte BonusCode = 33;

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

    public class FailReason : DefaultNetworkCode.FailReason
    {
        /// <summary>The player has claimed this pack before.</summary>
        public static readonly byte AlreadyUsed = 33;

        protected FailReason()
        {
        }
    }
}
