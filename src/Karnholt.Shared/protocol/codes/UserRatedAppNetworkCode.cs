namespace Karnholt;

/// <summary>Keys of the mark the player gave the game (5); both are always sent.</summary>
public static class UserRatedAppNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>int; the stars chosen, 0 to 5.</summary>
        public static readonly byte Mark = 33;

        /// <summary>bool; the player closed the prompt without rating.</summary>
        public static readonly byte DidntWantToRate = 34;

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
