namespace Karnholt;

/// <summary>The game's rules shared with the server.</summary>
public static class GameConfig
{
    public const float LeaveRoundWithoutRatingPenaltyMinTime = 30.0f;
    public const float DeployImmortalPeriod = 3.0f;
    public const float RespawnMinTime = 5.0f;
    public const int SlotsAmount = 5;

    /// <summary>The places of the fight update's top chart, 1 to this, before the hero's own.</summary>
    public const int TopChartSendPlacesAmount = 5;

    public const short MaxRating = 9999;
    public const short SilverStarMaxShortRating = 35;
    public const short GoldStarMaxShortRating = 70;
    public const int MaxConcurrentQuests = 3;

    /// <summary>Eight hours.</summary>
    public const int MinPeriodForNewQuestInMs = 28800000;

    public const byte MaxSocialChallengesAmount = 10;
    public const float ShowSmilePeriod = 2.5f;
    public const int RookieRoomMaxRating = 1000;
}
