using System.Linq;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class SocialRulesTests
{
    private const byte NoError = DefaultNetworkCode.FailReason.NoError;

    private static readonly SocialRules Rules = new(ServerTables.Load(new ServerOptions().ConfigFolder));

    [Fact]
    public void TheListOfFriendsStopsAtItsBoundAndAFriendAtTheLongestIdentityStillCounts()
    {
        var hero = new HeroRecord(1, "device-a");
        for (int i = 1; i < SocialRules.MaxChallenges; i++)
        {
            Assert.Equal(NoError, Rules.CompleteChallenge(hero, "friend " + i, out _));
        }
        string longest = new('f', SocialRules.MaxIdentityLength);

        Assert.Equal(NoError, Rules.CompleteChallenge(hero, longest, out bool given));
        Assert.False(given);
        Assert.Equal(SocialRules.MaxChallenges, hero.SocialChallenges.Count);
        Assert.Equal(DefaultNetworkCode.FailReason.ServerLogicError, Rules.CompleteChallenge(hero, "one more", out _));
        Assert.Equal(NoError, Rules.CompleteChallenge(hero, longest, out _));
        Assert.Equal(SocialRules.MaxChallenges, hero.SocialChallenges.Count);
        Assert.Equal(longest, hero.SocialChallenges.Last());
    }

    [Theory]
    [InlineData(null, (short)1, UserAccountType.Android)]
    [InlineData(null, (short)0, UserAccountType.WebGL)]
    [InlineData(null, (short)2, UserAccountType.iOS)]
    [InlineData(null, (short)3, UserAccountType.PC)]
    [InlineData(SocialNetworkType.Vkontakte, (short)1, UserAccountType.Vkontakte)]
    [InlineData(SocialNetworkType.Facebook, (short)0, UserAccountType.Facebook)]
    public void AnAccountIsKnownByItsServiceElseByItsPlatform(SocialNetworkType? linked, short platform, UserAccountType type) =>
        Assert.Equal(type, SocialRules.AccountType(linked, platform));
}
