namespace Karnholt;

/// <summary>Keys of putting the hero's character into the running fight (21).</summary>
public static class StartFightNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>byte; always the first slot.</summary>
        public static readonly byte ActiveCharacterSlotId = 33;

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
