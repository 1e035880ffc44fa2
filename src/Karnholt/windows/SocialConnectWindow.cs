/*
 * Offers to link VK or Facebook and reports the outcome. OnShow orders the two icons by language,
 * subscribes to social events and requests the texts. A service button goes through Login, which
 * puts up the loading popup and starts the login; the answer arrives separately as a SocialEvent
 * in OnSocialEvent, which takes the popup down. Icons and buttons each ask IsRussia for
 * themselves, so the two must follow the same rule.
 */
using Core;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// Invites the player to link a social account: the service that suits the player's language first (VK for Russian,
/// Facebook otherwise), the other second, and a skip. It follows the login it starts and says how it went.
/// </summary>
public sealed class SocialConnectWindow : Window
{
    public const string iconVK = "icon-vk";
    public const string iconFB = "icon-fb";

    /// <summary>
    /// Subscribed from show to hide, so logins made elsewhere while the window is hidden raise no
    /// notices here.
    /// </summary>
    private readonly EventObserver<SocialEvent> _socialObserver = new();

    /// <summary>Template data: the title, the description, the two services' icons and the three buttons.</summary>
    public Label? LavelTitle { get; set; }

    public Label? LabelDesc { get; set; }

    public Sprite? IconSocialMain { get; set; }

    public Sprite? IconSocialSub { get; set; }

    public Button? ButtonSocialMain { get; set; }

    public Button? ButtonSocialSub { get; set; }

    public Button? ButtonSocialSkip { get; set; }

    protected override void Start()
    {
        ButtonSocialMain?.OnClick.Add(OnButtonSocialMain);
        ButtonSocialSub?.OnClick.Add(OnButtonSocialSub);
        ButtonSocialSkip?.OnClick.Add(OnButtonSocialSkip);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        // For Russian the main icon is VK and the second Facebook; for other languages they swap.
        bool russian = LangStorage.Instance.IsRussia();
        if (IconSocialMain != null)
        {
            IconSocialMain.SpriteName = russian ? iconVK : iconFB;
        }
        if (IconSocialSub != null)
        {
            IconSocialSub.SpriteName = russian ? iconFB : iconVK;
        }
        _socialObserver.Subscribe(OnSocialEvent);
        // Null arguments, or arguments of another type, fail the pattern and give the ordinary
        // texts.
        bool special = args is SocialConnectWindowArgs { SpecialCase: true };
        LangStorage.Translate(special ? "[SocialWindow_title_spec]" : "[SocialWindow_title]", OnTitleTranslated);
        LangStorage.Translate(special ? "[SocialWindow_desc_spec]" : "[SocialWindow_desc]", OnDescTranslated);
    }

    protected override void OnHide() => _socialObserver.Unsubscribe();

    /// <summary>
    /// Destruction ends the subscription as well, or the observer could still call into a destroyed
    /// window.
    /// </summary>
    protected override void OnDestroy() => OnHide();

    private static void ShowLoading() => UIManager.Instance?.ShowPopup<LoadingWindow>(null);

    private static void Login(bool vkontakte)
    {
        // The loading popup goes up before the login starts, so an event raised during the call
        // finds it there to hide.
        ShowLoading();
        SocialManager? social = SocialManager.Instance;
        if (vkontakte)
        {
            social?.LoginVkontakte();
        }
        else
        {
            social?.LoginFacebook();
        }
    }

    private void OnTitleTranslated(string text)
    {
        // The text comes through a callback that may run after the window is gone, hence the test
        // before touching the label.
        if (!IsDestroyed && LavelTitle != null)
        {
            LavelTitle.Text = text;
        }
    }

    private void OnDescTranslated(string text)
    {
        if (!IsDestroyed && LabelDesc != null)
        {
            LabelDesc.Text = text;
        }
    }

    /// <summary>
    /// Has to mirror the icon choice in OnShow: Russian means VK here and Facebook on the second
    /// button.
    /// </summary>
    private void OnButtonSocialMain() => Login(vkontakte: LangStorage.Instance.IsRussia());

    private void OnButtonSocialSub() => Login(vkontakte: !LangStorage.Instance.IsRussia());

    private void OnButtonSocialSkip() => CloseScreen();

    /// <summary>A failed login keeps the screen, so the player may try again or skip.</summary>
    private void OnSocialEvent(SocialEvent e)
    {
        Debug.Log("OnSocialEvent:" + e.CurrentType);
        // Only a successful link closes the window. A type not listed shows no notice but still
        // reaches the line that hides the loading popup.
        switch (e.CurrentType)
        {
            case SocialEvent.Type.SocialConnected:
                InGameNotificationWindow.Show("[notification_socialConnected]");
                CloseScreen();
                break;
            case SocialEvent.Type.SocialConnectingError:
                InGameNotificationWindow.Show("[notification_socialConnectionError]");
                break;
            case SocialEvent.Type.SocialDisconnected:
                InGameNotificationWindow.Show("[notification_socialDisconected]");
                break;
        }
        // Placed after the switch so that failure and disconnection also release the screen Login
        // covered.
        UIManager.Instance?.HidePopup<LoadingWindow>();
    }
}
