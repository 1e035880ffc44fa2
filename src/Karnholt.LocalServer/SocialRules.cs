using System;
using System.Security.Cryptography;
using System.Text;

namespace Karnholt.LocalServer;

/// <summary>
/// The rules of social accounts: how a social id is kept (only its hash: the server needs to recognise it, never
/// to read it), how an account is named to a player choosing between two, and the friend challenge, whose tenth
/// invited friend earns bonus pack 1's chest.
/// </summary>
internal sealed class SocialRules
{
    /// <summary>The chest comes with the tenth friend.</summary>
    public const int ChallengesForBonus = 10;

    /// <summary>Far beyond the chest: the list travels with every hero data, so it may not grow without end.</summary>
    public const int MaxChallenges = 100;

    /// <summary>A social id or a friend's identity (a VK id or a Facebook name) is short; anything longer is not one.</summary>
    public const int MaxIdentityLength = 256;

    private const byte NoError = DefaultNetworkCode.FailReason.NoError;

    private readonly ServerTables _tables;

    public SocialRules(ServerTables tables)
    {
        _tables = tables;
    }

    public static bool IsIdentity(string? identity) => !string.IsNullOrEmpty(identity) && identity.Length <= MaxIdentityLength;

    public static bool IsNetwork(short network) => network is (short)SocialNetworkType.Facebook or (short)SocialNetworkType.Vkontakte;

    /// <summary>What the store keeps of a social id.</summary>
    public static string IdentityHash(string socialId) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(socialId)));

    /// <summary>An account linked to a service is named by it; one that is not, by the platform it logged in from.</summary>
    public static UserAccountType AccountType(SocialNetworkType? linked, short loginPlatform) => linked switch
    {
        SocialNetworkType.Facebook => UserAccountType.Facebook,
        SocialNetworkType.Vkontakte => UserAccountType.Vkontakte,
        _ => loginPlatform switch
        {
            0 => UserAccountType.WebGL,
            1 => UserAccountType.Android,
            2 => UserAccountType.iOS,
            _ => UserAccountType.PC,
        },
    };

    /// <summary>
    /// Records an invited friend once: a friend already recorded changes nothing. The tenth friend gives the chest,
    /// so it is given once and <paramref name="bonusGiven"/> says when.
    /// </summary>
    public byte CompleteChallenge(HeroRecord hero, string? friend, out bool bonusGiven)
    {
        bonusGiven = false;
        if (!IsIdentity(friend))
        {
            return DefaultNetworkCode.FailReason.ServerLogicError;
        }
        if (hero.SocialChallenges.Contains(friend!))
        {
            return NoError;
        }
        if (hero.SocialChallenges.Count >= MaxChallenges)
        {
            return DefaultNetworkCode.FailReason.ServerLogicError;
        }
        hero.SocialChallenges.Add(friend!);
        if (hero.SocialChallenges.Count == ChallengesForBonus && _tables.BonusPacks.TryGetValue(BonusCode.CompleteSocialChallenges, out BonusPackConfig? pack) && pack.Bonus is { } chest)
        {
            hero.Gain(chest);
            bonusGiven = true;
        }
        return NoError;
    }
}
