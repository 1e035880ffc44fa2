/*
 * Exercises how ratings and finished quests become posts to the hosting page and entries in
 * DataStorage. The constructor adds a social manager and a progress manager for each test; a
 * provider is linked by calling the social manager's id callbacks directly. Tests then feed
 * ratings or quests and compare two outputs: the recorded page calls and the stored values. The
 * browser flag must be set before a call that is expected to post.
 */
using System.Collections.Generic;
using Core;
using Xunit;

namespace Karnholt.Tests.Platform;

public sealed class SocialProgressManagerTests : PlatformTest
{
    private readonly SocialManager _social;
    private readonly SocialProgressManager _progress;

    public SocialProgressManagerTests()
    {
        _social = Add<SocialManager>();
        _progress = Add<SocialProgressManager>();
    }

    /// <summary>
    /// In the first case 10 beats the starting 0 and is posted, the second 10 only equals the best,
    /// 5 is lower, and 11 is posted and stays stored. Zero and -4 never exceed 0. Outside the
    /// browser the best is still stored, but nothing is posted.
    /// </summary>
    [Theory]
    [InlineData(true, "10 10 5 11", "CallNative_FBScoreHandle(10)|CallNative_FBScoreHandle(11)", 11)]
    [InlineData(true, "0 -4", "", 0)]
    [InlineData(false, "10 12", "", 12)]
    public void OnlyANewBestRatingIsStoredAndPostedToThePageOfTheLinkedProvider(bool browser, string ratings, string posted, int best)
    {
        NativeManager.PLATFORM_WEBGL = browser;
        _social.OnSocialIdGettedFacebook("f1");

        foreach (string rating in ratings.Split(' '))
        {
            _progress.HandleRating(int.Parse(rating, System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(posted, string.Join("|", PageCalls()));
        Assert.Equal(best, DataStorage.GetInteger(DataStorage.StorageKey.SocialScoreHandled));
    }

    [Fact]
    public void TheHerosNewRatingReachesTheSocialProgress()
    {
        // The progress manager is not called here, so the stored value proves that it hears of the
        // hero's property update by itself.
        Hero.Instance.UpdateCommonProperties(new Dictionary<int, object?> { [Player.Property.Rating] = (short)1500 });

        Assert.Equal(1500, DataStorage.GetInteger(DataStorage.StorageKey.SocialScoreHandled));
    }

    /// <summary>
    /// With both providers linked, a single id, the Vkontakte one, goes to both calls. An empty id
    /// for the linked provider posts nothing and records nothing.
    /// </summary>
    [Theory]
    [InlineData("fb", "fbq", "vkq", "CallNative_FBAchievHandle(fbq)")]
    [InlineData("vk", "fbq", "vkq", "CallNative_VKAchievHandle(vkq)")]
    [InlineData("both", "fbq", "vkq", "CallNative_FBAchievHandle(vkq)|CallNative_VKAchievHandle(vkq)")]
    [InlineData("vk", "fbq", "", "")]
    [InlineData("none", "fbq", "vkq", "")]
    public void ACompletedQuestPostsTheLinkedProvidersAchievementOnce(string linked, string facebookId, string vkId, string posted)
    {
        NativeManager.PLATFORM_WEBGL = true;
        if (linked is "fb" or "both")
        {
            _social.OnSocialIdGettedFacebook("f1");
        }
        if (linked is "vk" or "both")
        {
            _social.OnSocialIdGettedVkontakte("v1");
        }
        Player.QuestData quest = Quest(facebookId, vkId);

        _progress.HandleQuest(quest);
        // The repeat must add neither a page call nor a second entry to the handled list.
        _progress.HandleQuest(quest);

        Assert.Equal(posted, string.Join("|", PageCalls()));
        List<string> handled = DataStorage.GetList<string>(DataStorage.StorageKey.SocialAchievsHandled);
        Assert.Equal(posted.Length == 0 ? [] : [linked == "fb" ? facebookId : vkId], handled);
    }

    [Fact]
    public void OutsideTheBrowserBuildAQuestChangesNothing()
    {
        _social.OnSocialIdGettedFacebook("f1");

        _progress.HandleQuest(Quest("fbq", "vkq"));

        // Had the earlier call recorded the quest as handled, the same quest would now be
        // suppressed instead of posted.
        NativeManager.PLATFORM_WEBGL = true;
        Assert.Empty(DataStorage.GetList<string>(DataStorage.StorageKey.SocialAchievsHandled));
        _progress.HandleQuest(Quest("fbq", "vkq"));
        Assert.Equal(["CallNative_FBAchievHandle(fbq)"], PageCalls());
    }

    private static Player.QuestData Quest(string facebookId, string vkId) =>
        new(new QuestConfig { QuestConfigId = 3, FacebookId = facebookId, VkontakeId = vkId }, 10, 10);
}
