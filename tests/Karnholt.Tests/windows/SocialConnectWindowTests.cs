/*
 * Tests the window that links the player's account to Facebook or VK, and the lobby's own prompt
 * to do so. OpenConnect shows the window over the lobby with the given arguments. The tests click
 * its buttons or change the login through SocialManager, then check the native calls, the
 * notifications and which window is on top. StartGameWindow.NoSocialWindowHandled is static and
 * decides whether the lobby prompts, so the prompt test sets it before opening the lobby.
 */
using Engine;
using Xunit;

namespace Karnholt.Tests.Windows;

public sealed class SocialConnectWindowTests : SocialWindowTest
{
    private static SocialConnectWindow Connect => Ui.GetWindow<SocialConnectWindow>()!;

    private void OpenConnect(BaseWindowArgs? args = null)
    {
        GiveHero();
        OpenLobby();
        Ui.ShowWindow<SocialConnectWindow>(args);
        Frames(30);
    }

    [Theory]
    [InlineData(SystemLanguage.English, false, "icon-fb", "icon-vk", "fb")]
    [InlineData(SystemLanguage.English, true, "icon-fb", "icon-vk", "vk")]
    [InlineData(SystemLanguage.Russian, false, "icon-vk", "icon-fb", "vk")]
    [InlineData(SystemLanguage.Russian, true, "icon-vk", "icon-fb", "fb")]
    public void TheMainButtonIsTheServiceOfThePlayersLanguageAndEachStartsItsLogin(SystemLanguage language, bool second, string main, string sub, string login)
    {
        // Set before the window opens, because the language decides which service gets the main
        // button.
        Application.SystemLanguage = language;
        OpenConnect();
        Assert.Equal((main, sub), (Connect.IconSocialMain!.SpriteName, Connect.IconSocialSub!.SpriteName));

        Click(second ? Connect.ButtonSocialSub : Connect.ButtonSocialMain);

        Assert.True(LoadingShown);
        // Both services are counted, so the click must start the expected login once and leave the
        // other one alone. English with the second button, for example, wants no Facebook call and
        // one VK call.
        Assert.Equal(login == "fb" ? 1 : 0, Facebook.CallsOf("LogInWithReadPermissions").Count);
        Assert.Equal(login == "vk" ? 1 : 0, HostCalls("_NATIVE_vkLogin").Count);
    }

    /// <summary>
    /// No arguments, plain base arguments and SpecialCase set to false must all give the ordinary
    /// title. Only SpecialCase set to true changes it.
    /// </summary>
    public static TheoryData<BaseWindowArgs?, string> Arguments() => new()
    {
        { null, "Link your account" },
        { new BaseWindowArgs(), "Link your account" },
        { new SocialConnectWindowArgs { SpecialCase = false }, "Link your account" },
        { new SocialConnectWindowArgs { SpecialCase = true }, "Link an account to shop" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void OnlyTheSpecialCaseShowsTheShopsTexts(BaseWindowArgs? args, string title)
    {
        OpenConnect(args);

        Assert.Equal(title, Connect.LavelTitle!.Text);
        string key = title == "Link your account" ? "[SocialWindow_desc]" : "[SocialWindow_desc_spec]";
        Assert.Equal(global::Core.LangStorage.Instance.Translate(key), Connect.LabelDesc!.Text);
    }

    [Theory]
    [InlineData("vk-3", "[notification_socialConnected]", false)]
    [InlineData("", "[notification_socialConnectionError]", true)]
    public void ALoginThatSucceedsClosesTheWindowAndOneThatFailsKeepsItForAnotherTry(string account, string notification, bool staysOpen)
    {
        OpenConnect();
        // The account the host will report for the VK login, set before the click that starts it.
        Host.VkUserId = account;

        // The second button is VK's only while the language puts Facebook first, so this test
        // depends on such a language being set.
        Click(Connect.ButtonSocialSub);
        Frames(30);

        Assert.Equal([notification], NotificationKeys);
        Assert.False(LoadingShown);
        Assert.Equal(staysOpen, Connect.IsShowing);
        // After a success the lobby is on top again; after a failure this window stays there,
        // ready for another try.
        Assert.Equal(staysOpen ? typeof(SocialConnectWindow) : typeof(StartGameWindow), Ui.TopWindow!.GetType());
        Assert.Equal(!staysOpen, Lobby.IsShowing);
    }

    [Fact]
    public void ADisconnectWhileTheWindowIsOpenIsToldAndKeepsItOpen()
    {
        OpenConnect();

        SocialManager.Instance!.ExitSocial();
        Frames(30);

        Assert.Equal(["[notification_socialDisconected]"], NotificationKeys);
        Assert.True(Connect.IsShowing);
        Assert.Contains("OnSocialEvent:SocialDisconnected", Logged(LogType.Log));
    }

    [Fact]
    public void SkipClosesTheWindowAndAClosedWindowHearsNoMoreLogins()
    {
        OpenConnect();

        Click(Connect.ButtonSocialSkip);
        Frames(30);
        // A real login after the window has closed. It would bring up a notification if the window
        // were still listening.
        LogInToVK("vk-3");
        Frames(30);

        Assert.True(Lobby.IsShowing);
        Assert.False(Connect.IsShowing);
        Assert.Empty(NotificationKeys);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheFirstLobbyOfAProcessWithoutALiveLoginPromptsOnceAndTheLobbyComesBackWithoutIt(bool live, bool prompted)
    {
        // The flag outlives a single lobby, so it is reset here to make the next one count as the
        // first of the process.
        StartGameWindow.NoSocialWindowHandled = false;
        if (live)
        {
            // The login has to be live before the lobby opens, since that is when the lobby
            // decides whether to prompt.
            LogInToVK("vk-3");
        }
        GiveHero();

        OpenLobby();

        Assert.Equal(prompted, Ui.TopWindow is SocialConnectWindow);
        if (prompted)
        {
            Click(Connect.ButtonSocialSkip);
            Frames(30);
        }
        Assert.True(Lobby.IsShowing);
        // The lobby is the only window on the stack, so the skipped prompt has not stayed
        // underneath it.
        Assert.Equal(1, Ui.StackCount);
        // The lobby shown again, or shown later in the process, does not ask again.
        Ui.HideWindow();
        Ui.ShowWindow<StartGameWindow>(null);
        // The flag is set by now, so the lobby comes up alone even in the case that prompted the
        // first time.
        Assert.IsType<StartGameWindow>(Ui.TopWindow);
        Assert.True(StartGameWindow.NoSocialWindowHandled);
    }
}
