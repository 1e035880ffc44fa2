using System.Collections.Generic;

namespace Karnholt;

/// <summary>The season's best players as the server last reported them.</summary>
public sealed class TopRatingModel
{
    /// <summary>The rows of the table; the rating request fills exactly this many.</summary>
    public const int PlayersMaxAmount = 8;

    /// <summary>End of the season in Unix seconds (UTC).</summary>
    public long SeasonEndTimestamp { get; set; }

    /// <summary>The rows in the server's order.</summary>
    public List<TopRatingModelItem> Players { get; set; } = new();
}
