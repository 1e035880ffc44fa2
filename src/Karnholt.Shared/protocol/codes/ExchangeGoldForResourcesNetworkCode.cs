namespace Karnholt;

/// <summary>Keys of buying the resources a price still lacks for gold (45); the server prices the gold itself.</summary>
public static class ExchangeGoldForResourcesNetworkCode
{
    /// <summary>int each; all eight always travel, zeros included.</summary>
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        public static readonly byte Resources_1 = 33;
        public static readonly byte Resources_2 = 34;
        public static readonly byte Resources_3 = 35;
        public static readonly byte Resources_4 = 36;
        public static readonly byte Resources_5 = 37;
        public static readonly byte Resources_6 = 38;
        public static readonly byte Resources_7 = 39;
        public static readonly byte Resources_8 = 40;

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
        public static readonly byte NeedMoreGold = 33;

        protected FailReason()
        {
        }
    }
}
