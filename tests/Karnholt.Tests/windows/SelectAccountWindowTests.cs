/*
 * Checks the window that lets a player choose between the current account and an external one.
 * OpenChoice fills SelectAccountModel before it shows the window over the lobby, and Shown turns
 * an account's item into one comparable string. The choice tests set Answer first, click an
 * account, and then read the request sent and whether the window stayed open.
 */
using System.Collections.Generic;
using System.Linq;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Windows;

public sealed class SelectAccountWindowTests : SocialWindowTest
{
    private static SelectAccountWindow Choice => Ui.GetWindow<SelectAccountWindow>()!;

    /// <summary>
    /// The current account goes to the first item and the external one to the second. The model has
    /// to be filled before Show, which is given no accounts of its own.
    /// </summary>
    private void OpenChoice(SelectAccountModel.Type current, int currentRating, SelectAccountModel.Type external, int externalRating)
    {
        SelectAccountModel model = ModelManager.Instance!.SelectAccountModel;
        (model.account1Platform, model.account1Rating, model.account2Platform, model.account2Rating) = (current, currentRating, external, externalRating);
        GiveHero();
        OpenLobby();
        SelectAccountWindow.Show();
        Frames(30);
    }

    /// <summary>The one platform icon the item shows and its background.</summary>
    private static string Shown(SelectAccountWindowItem item)
    {
        var icons = new[] { ("android", item.IconAndroid), ("ios", item.IconIos), ("html", item.IconHtml), ("fb", item.IconFb), ("vk", item.IconVk) };
        // Joins the names of all active icons, so a second one left on would read "android+ios"
        // and fail the comparison.
        return string.Join("+", icons.Where(i => i.Item2!.ActiveSelf).Select(i => i.Item1)) + " on " + item.SpriteBackground!.SpriteName + " rated " + item.LabelLevel!.Text;
    }

    [Theory]
    [InlineData(SelectAccountModel.Type.android, "android on mbg-android")]
    [InlineData(SelectAccountModel.Type.ios, "ios on mbg-ios")]
    [InlineData(SelectAccountModel.Type.html, "html on mbg-html")]
    [InlineData(SelectAccountModel.Type.fb, "fb on mbg-fb")]
    [InlineData(SelectAccountModel.Type.vk, "vk on mbg-vk")]
    public void EachAccountShowsExactlyItsPlatformsIconAndBackgroundAndItsRating(SelectAccountModel.Type platform, string shown)
    {
        // The first account stays the same in every case and the ratings differ, so accounts or
        // ratings shown in the wrong item would be noticed.
        OpenChoice(SelectAccountModel.Type.android, 37, platform, 1420);

        Assert.Equal("android on mbg-android rated 37", Shown(Choice.Account1!));
        Assert.Equal(shown + " rated 1420", Shown(Choice.Account2!));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void PressingAnAccountSendsWhetherItIsTheExternalOneAndAnAnsweredChoiceClosesTheWindow(int item, bool external)
    {
        // A success that asks for no reconnect, so the window only has to close and give way to
        // the lobby.
        Answer = request => Reply(request, 0, new Dictionary<byte, object?> { [ChooseSocialAccountNetworkCode.ResponseParam.NeedReconnect] = false });
        OpenChoice(SelectAccountModel.Type.android, 37, SelectAccountModel.Type.vk, 1420);

        Click((item == 1 ? Choice.Account1 : Choice.Account2)!.BtnSelect);
        // Read straight after the click, before a frame has run. The reply comes during the frames
        // below and takes the popup down.
        Assert.True(LoadingShown);
        Frames(30);

        OperationRequest sent = Requests.Select(r => r.Request).Single(r => r.OperationCode == RequestOperationCode.ChooseSocialAccount);
        // The request carries no account id, only this flag: false for item 1 and true for item 2.
        Assert.Equal(external, sent.Parameters[ChooseSocialAccountNetworkCode.RequestParam.IsExternalAccountChosen]);
        Assert.False(LoadingShown);
        Assert.False(Choice.IsShowing);
        Assert.True(Lobby.IsShowing);
    }

    [Fact]
    public void ARefusedChoiceLeavesTheWindowOpenForAnother()
    {
        // A non-zero return code marks the refusal, and its reason travels under parameter 1.
        Answer = request => Reply(request, 1, new Dictionary<byte, object?> { [1] = ChooseSocialAccountNetworkCode.FailReason.NoAccountsToChoose });
        OpenChoice(SelectAccountModel.Type.android, 37, SelectAccountModel.Type.vk, 1420);

        Click(Choice.Account2!.BtnSelect);
        Frames(30);

        Assert.False(LoadingShown);
        Assert.True(Choice.IsShowing);
        Assert.Empty(NotificationKeys);
        Click(Choice.Account1!.BtnSelect);
        Frames(30);
        // The second press has to reach the server as well, which shows that a refusal does not
        // leave the buttons dead.
        Assert.Equal(2, Requests.Count(r => r.Request.OperationCode == RequestOperationCode.ChooseSocialAccount));
    }
}
