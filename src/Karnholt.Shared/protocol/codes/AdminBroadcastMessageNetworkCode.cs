namespace Karnholt;

/// <summary>Keys of the administrator's broadcast request (128), which leads to broadcast events; the client never sends it.</summary>
public static class AdminBroadcastMessageNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>string; the Russian text.</summary>
        public static readonly byte MessageText_Ru = 33;

        /// <summary>string; the English text.</summary>
        public static readonly byte MessageText_En = 34;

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
        protected FailReason()
        {
        }
    }
}
