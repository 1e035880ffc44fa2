namespace Karnholt;

/// <summary>The bonus packs a player may claim, by their id in the bonus pack table.</summary>
public static class BonusCode
{
    /// <summary>Joining the game's group at a social network.</summary>
    public const short JoinSocialCommunity = 0;

    /// <summary>The friend-invitation challenge's chest.</summary>
    public const short CompleteSocialChallenges = 1;
}
