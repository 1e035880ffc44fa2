/*
 * Covers the models behind ModelManager: the server settings it holds before and after a download,
 * and the friends list of SocialRequestsModel. Adding the ModelManager component also makes it
 * reachable through Instance, which the settings tests rely on.
 */
using Xunit;

namespace Karnholt.Tests.Session;

public sealed class ModelManagerTests : KarnholtTest
{
    [Fact]
    public void Before_any_download_the_settings_are_an_empty_object_with_every_switch_off()
    {
        ServerRemoteConfigurationModel settings = Add<ModelManager>().ServerConfigurationModel;

        Assert.False(settings.anal_enabled || settings.ads_enabled || settings.mobile_promo_enabled || settings.server_update_flag);
        Assert.Equal(0, settings.status);
        Assert.True(settings.servers == null || settings.servers.Count == 0);
        Assert.Null(ModelManager.Instance!.ServerPingResultModel.Model);
    }

    [Fact]
    public void The_settings_object_is_replaced_whole()
    {
        Add<ModelManager>();
        // The same reference must come back, so the manager stores the given object and does not
        // merge its fields into the old one.
        var downloaded = new ServerRemoteConfigurationModel { status = 1 };

        ModelManager.Instance!.SetupServerConfigurationModel(downloaded);

        Assert.Same(downloaded, ModelManager.Instance!.ServerConfigurationModel);
    }

    [Fact]
    public void The_requested_friends_list_is_a_copy()
    {
        var model = new SocialRequestsModel();
        Assert.Equal(0, model.RequestedFriendsAmount);
        Assert.Empty(model.RequestedFriendsList);

        model.RequestedFriendsData = ["a", "b"];
        // Clears only the list that the getter handed out; the model must still hold both entries.
        model.RequestedFriendsList.Clear();

        Assert.Equal(2, model.RequestedFriendsAmount);
        Assert.Equal(["a", "b"], model.RequestedFriendsList);
    }
}
