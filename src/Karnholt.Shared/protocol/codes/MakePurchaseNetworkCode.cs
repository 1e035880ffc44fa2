namespace Karnholt;

/// <summary>Keys of buying a resource pack for gold (42); the server takes the pack's price itself.</summary>
public static class MakePurchaseNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>short; the pack's id in the resource pack table.</summary>
        public static readonly byte ResPackConfigId = 35;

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

    /// <summary>The server's reasons under key 1.</summary>
    public class FailReason : DefaultNetworkCode.FailReason
    {
        /// <summary>The hero's gold does not cover the pack.</summary>
        public static readonly byte NeedMoreResources = 36;

        protected FailReason()
        {
        }
    }
}
