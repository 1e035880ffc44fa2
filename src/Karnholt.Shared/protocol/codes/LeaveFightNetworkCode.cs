namespace Karnholt;

/// <summary>Keys of leaving the fight on the way back to the lobby (22); the request carries none of its own.</summary>
public static class LeaveFightNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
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

    /// <summary>The server's reasons under key 1; the client does not read them.</summary>
    public class FailReason : DefaultNetworkCode.FailReason
    {
        public static readonly byte NoSuchPlayerInFight = 33;

        protected FailReason()
        {
        }
    }
}
