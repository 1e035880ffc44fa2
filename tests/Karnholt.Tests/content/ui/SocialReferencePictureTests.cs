/*
 * Opens one social window per case over the same lobby and compares the screen with a kept
 * picture. The constructor runs anew for each case, so models filled by one case start from a
 * fresh lobby in the next. The cases that need accounts, friends or a reward put that data in
 * place before they show the window, and the wait and checks after the switch are shared.
 */
using Engine;
using Engine.Rendering;
using Karnholt.Tests.Shell;
using Karnholt.Tests.Windows;
using Xunit;

namespace Karnholt.Tests.Content;

/// <summary>The social windows over the lobby as a player sees them, against their kept pictures (refreshed as the other pictures are).</summary>
public sealed class SocialReferencePictureTests : SocialWindowTest
{
    public SocialReferencePictureTests()
    {
        Screen.SetResolution(1280, 720);
        GiveHero(gold: 1250, rating: 37);
        OpenLobby();
    }

    [Theory]
    [InlineData("social-connect")]
    [InlineData("select-account")]
    [InlineData("vk-window")]
    [InlineData("vk-invite")]
    [InlineData("social-request")]
    [InlineData("social-promo-result")]
    public void ThePictureStaysAsKept(string picture)
    {
        switch (picture)
        {
            case "social-connect":
                Ui.ShowWindow<SocialConnectWindow>(null);
                break;
            case "select-account":
                // Both accounts are filled before the window is shown, with different platforms
                // and ratings so that the two sides can be told apart.
                SelectAccountModel accounts = ModelManager.Instance!.SelectAccountModel;
                (accounts.account1Platform, accounts.account1Rating) = (SelectAccountModel.Type.android, 37);
                (accounts.account2Platform, accounts.account2Rating) = (SelectAccountModel.Type.vk, 1420);
                SelectAccountWindow.Show();
                break;
            case "vk-window":
                Ui.ShowWindow<VKontakteWindow>(null);
                break;
            case "vk-invite":
                Host.VkFriendsJson = VkFriends((0, 11, "Dagny"), (0, 12, "Ottar"), (0, 13, "Sigrun"));
                Ui.ShowWindow<VKontakteInviteWindow>(null);
                break;
            case "social-request":
                // Login, requested ids and friends list are in place before the requests button's
                // handler is called. Of the requested ids 11, 12 and 13, only 11 is also in the
                // friends list.
                LogInToVK("55");
                RequestsModel.RequestedFriendsData = ["11", "12", "13"];
                Host.VkFriendsJson = VkFriends((0, 11, "Dagny"), (0, 14, "Brunhal"), (0, 15, "Yorva"), (0, 16, "Torvek"), (0, 17, "Hilde"));
                Lobby.OnButtonRequests();
                break;
            default:
                // The reward comes from the first bonus pack's config, so a change to that config
                // can change this picture.
                RequestsModel.ChestResult = BonusPackConfigStorage.Instance.GetConfig(1)!.Bonus;
                Ui.ShowWindow<SocialPromoResultWindow>(null);
                break;
        }
        Frames(40);

        ReferencePicture.AssertMatches(picture);
        Assert.Empty(SpriteAtlas.MissingNames);
    }
}
