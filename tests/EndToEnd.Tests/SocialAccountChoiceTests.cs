using Engine.Hosts;
using Engine.UI;
using Xunit;

namespace Karnholt.EndToEnd.Tests;

/// <summary>
/// Two phones sign in to one VK account. The first links it to its new player; the second, a player of its own,
/// is told the account is taken, chooses the first player's account, and from its reconnect on plays that one.
/// Everything goes through the windows a player presses, over the real session to the local server.
/// </summary>
public sealed class SocialAccountChoiceTests : ClientAgainstLocalServer
{
    private const string VkAccount = "vk-770077";

    private static T Top<T>() where T : Window => Assert.IsType<T>(Ui.TopWindow);

    /// <summary>What a failed wait found: the top screen, the session and the hero.</summary>
    private string Found() =>
        "; found " + (Ui.TopWindow?.GetType().Name ?? "no screen") + ", logged in " + ClientHost.IsLoggedIn + ", user " + Hero.Instance.UserId + RecentLog();

    private void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(RunUntil(() => UiDriver.Click(button) == ClickOutcome.Clicked), "the button could not be pressed: " + UiDriver.LastRefusal + Found());
    }

    /// <summary>The lobby's first show asks to link an account: this device's VK account, through the second button (English: Facebook first).</summary>
    private void LinkVkAtThePrompt()
    {
        ((SimulatedAndroidHost)AndroidHost.Current).VkUserId = VkAccount;
        BootToLobby();
        Assert.True(RunUntil(() => Ui.TopWindow is SocialConnectWindow), "the lobby did not ask to link an account" + Found());
        Press(Top<SocialConnectWindow>().ButtonSocialSub);
    }

    [Fact]
    public void TheSecondDeviceChoosesTheAccountTheVkAccountBelongsToAndPlaysItFromItsReconnectOn()
    {
        LinkVkAtThePrompt();
        Assert.True(RunUntil(() => Ui.TopWindow is StartGameWindow), "the prompt did not close on the link" + Found());
        int first = Hero.Instance.UserId;
        Assert.True(RunUntil(() => Server.Store.FindSocialLink(SocialNetworkType.Vkontakte, LocalServer.SocialRules.IdentityHash(VkAccount)) == first), "the VK account was not linked" + Found());

        BootAnotherDevice();
        LinkVkAtThePrompt();
        int second = Hero.Instance.UserId;
        Assert.NotEqual(first, second);

        Assert.True(RunUntil(() => Ui.TopWindow is SelectAccountWindow), "the taken account brought no choice" + Found());
        SelectAccountWindow choice = Top<SelectAccountWindow>();
        Assert.True(choice.Account1!.IconAndroid!.ActiveSelf);
        Assert.True(choice.Account2!.IconVk!.ActiveSelf);
        Press(choice.Account2.BtnSelect);

        Assert.True(RunUntil(() => Ui.TopWindow is StartGameWindow && ClientHost.IsLoggedIn && Hero.Instance.UserId == first),
            "the second device did not log in again as the first player" + Found());
        Assert.Equal(first, Server.Store.FindByDevice(DeviceId.Value)!.UserId);
        Assert.Equal(first, Server.Store.FindSocialLink(SocialNetworkType.Vkontakte, LocalServer.SocialRules.IdentityHash(VkAccount)));
    }
}
