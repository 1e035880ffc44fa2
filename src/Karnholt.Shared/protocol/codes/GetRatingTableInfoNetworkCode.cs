namespace Karnholt;

/// <summary>Keys of the season's top rating (4).</summary>
public static class GetRatingTableInfoNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        protected RequestParam()
        {
        }
    }

    public class ResponseParam : DefaultNetworkCode.ResponseParam
    {
        /// <summary>object[] of place records; the best places in order.</summary>
        public static readonly byte TopPlacesInfo = 33;

        /// <summary>object[]; the player's own place record.</summary>
        public static readonly byte HeroPlaceInfo = 34;

        /// <summary>long; the season's end in Unix seconds (UTC).</summary>
        public static readonly byte RatingSeasonEndTimestamp = 35;

        protected ResponseParam()
        {
        }

        /// <summary>Positions inside a place record (an object[]): not protocol keys.</summary>
        public static class PlaceInfo
        {
            /// <summary>int; 1 is the best.</summary>
            public static readonly byte Place = 0;

            /// <summary>string or null.</summary>
            public static readonly byte Name = 1;

            /// <summary>string or null; the address of the player's picture.</summary>
            public static readonly byte AvatarUrl = 2;

            /// <summary>int.</summary>
            public static readonly byte Rating = 3;

            /// <summary>The length of a record.</summary>
            public const int Length = 4;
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
