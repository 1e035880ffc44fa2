/*
 * Checks how the VKontakte and Facebook friend models read their JSON and which field wins when
 * two could supply a value. The models are built or parsed directly, without engine set-up.
 */
using Xunit;

namespace Karnholt.Tests.Data;

public sealed class SocialFriendModelTests
{
    /// <summary>
    /// A uid of 0 counts as absent, so the id is used even when it is 0 itself.
    /// </summary>
    [Theory]
    [InlineData(0L, 42L, "42")]
    [InlineData(7L, 42L, "7")]
    [InlineData(0L, 0L, "0")]
    public void AVkFriendIsKnownByItsUidWhenItHasOneElseByItsId(long uid, long id, string expected) =>
        Assert.Equal(expected, new VkontakteFriendsItemModel { uid = uid, id = id }.GetId());

    /// <summary>
    /// An empty items list is treated like a missing one, and both fall back to response.
    /// </summary>
    [Theory]
    [InlineData("""{"items":[],"response":[{"id":1}]}""", 1L)]
    [InlineData("""{"response":[{"id":1}]}""", 1L)]
    [InlineData("""{"items":[{"id":2}],"response":[{"id":1}]}""", 2L)]
    public void TheVkListIsItsItemsWhenThereAreAnyElseItsResponse(string json, long first) =>
        Assert.Equal(first, ConfigJson.Parse<VkontakteFriendsModel>(json).GetList()![0].id);

    [Fact]
    public void AVkFriendsNameAndPictureAndAFacebookFriendsAreReadByFieldName()
    {
        VkontakteFriendsItemModel vk = ConfigJson.Parse<VkontakteFriendsModel>("""{"items":[{"uid":5,"first_name":"Ulla","last_name":"Stone","photo_100":"https://p/1.png"}]}""").GetList()![0];
        FacebookFriendsItemModel fb = ConfigJson.Parse<FacebookFriendsModel>("""{"data":[{"id":"10","name":"Kelda Hammer","picture":{"data":{"url":"https://p/2.png"}}}],"paging":{}}""").GetList()![0];

        Assert.Equal(("Ulla Stone", "https://p/1.png"), (vk.GetName(), vk.GetAvatar()));
        Assert.Equal(("10", "Kelda Hammer", "https://p/2.png"), (fb.id, fb.GetName(), fb.GetAvatar()));
        // Without a picture object the getter gives null and does not throw, and so does an empty
        // response list below.
        Assert.Null(new FacebookFriendsItemModel().GetAvatar());
        Assert.Null(ConfigJson.Parse<VKUserInfoModel>("""{"response":[]}""").GetResponce());
    }
}
