/*
 * Runs the VK account window from a single refresh, Configure, which runs on show, after a logout
 * and after a social event, unless that event leads on to the invite window. Configure puts
 * placeholders in place, sets the buttons from the session state, then asks for group membership
 * and account details, whose callbacks fill in the rest. Clicks that need a session set a pending
 * flag and start a login; OnSocialEvent later consumes the flags. Social events are heard only
 * between OnShow and OnHide.
 */
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The player's VK account: its name and picture, the login or the logout, the makers' VK group to join and the
/// door to the friends to invite. A join or an invitation asked for without a live VK session logs in first and
/// is carried out once the login succeeds.
/// </summary>
public sealed class VKontakteWindow : Window
{
    public const string DefaultGroupId = "karnholt";

    private const string LogName = nameof(VKontakteWindow);

    private readonly EventObserver<SocialEvent> _socialObserver = new();
    private VkAccountInfo? _accountInfo;
    /// <summary>
    /// Set when a click finds no live session; the next social event clears both flags, whatever
    /// its type.
    /// </summary>
    private bool _pendingGroupJoin;
    private bool _pendingInvite;

    static VKontakteWindow()
    {
        // GROUP_ID is static and settable, so a changed value would outlive a reset unless the
        // default were put back here.
        EngineHost.RegisterReset(static () => GROUP_ID = DefaultGroupId);
    }

    /// <summary>The makers' VK group: a setting.</summary>
    public static string GROUP_ID { get; set; } = DefaultGroupId;

    /// <summary>Template data.</summary>
    public Button? BtnClose { get; set; }

    public Button? BtnGroupJoin { get; set; }

    public Button? BtnInviteFriends { get; set; }

    public Button? BtnLogin { get; set; }

    public Button? BtnExit { get; set; }

    public Label? LabelName { get; set; }

    public TextureWidget? TextureAvatar { get; set; }

    public Grid? Grid { get; set; }

    /// <summary>
    /// Without a NativeManager the comparison of null with true gives false, so the player counts
    /// as logged out.
    /// </summary>
    private static bool IsVkLive => NativeManager.Instance?.CallNative_vkIsLogined() == true;

    protected override void Start()
    {
        BtnClose?.OnClick.Add(CloseScreen);
        BtnGroupJoin?.OnClick.Add(OnButtonGroupJoin);
        BtnInviteFriends?.OnClick.Add(OnButtonInviteFriends);
        BtnLogin?.OnClick.Add(OnButtonLogin);
        BtnExit?.OnClick.Add(OnButtonExit);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        _socialObserver.Subscribe(OnSocialEvent);
        Configure();
    }

    protected override void OnHide() => _socialObserver.Unsubscribe();

    /// <summary>
    /// Ends the subscription also when the window is destroyed without having been hidden first.
    /// </summary>
    protected override void OnDestroy() => OnHide();

    private void Configure()
    {
        if (LabelName != null)
        {
            LabelName.Text = "ВКонтакте";
        }
        if (TextureAvatar != null)
        {
            TextureAvatar.MainTexture = null;
        }
        bool live = IsVkLive;
        // Shown until the membership answer arrives; OnGroupMembership then hides it for a member.
        BtnGroupJoin?.GameObject.SetActive(true);
        BtnLogin?.GameObject.SetActive(!live);
        BtnExit?.GameObject.SetActive(live);
        NativeManager.Instance?.CallNative_vkCheckGroupMembership(GROUP_ID, OnGroupMembership);
        LoadAccount();
        Align();
    }

    private void LoadAccount()
    {
        string vkId = SocialManager.Instance?.UserIdVkontakte ?? string.Empty;
        Debug.Log("userId: " + (vkId.Length == 0 ? "True" : "False"));
        if (vkId.Length == 0)
        {
            // With no VK id nothing is requested, and the placeholder name and empty picture set
            // by Configure stay.
            return;
        }
        Debug.Log("Loading Avatar");
        // Made once and kept in the field, since the request holds its handler weakly and a local
        // object could be collected before the answer.
        _accountInfo ??= new VkAccountInfo(LogName, OnAccountInfo);
        _accountInfo.Request(vkId);
    }

    private void OnAccountInfo(VKUserInfoModelResponce user)
    {
        // The answer can arrive after the window is gone.
        if (IsDestroyed)
        {
            return;
        }
        Debug.Log("Loading Avatar: Ok");
        if (LabelName != null)
        {
            LabelName.Text = user.first_name + " " + user.last_name;
        }
        Debug.Log("Loading Avatar Courutine:" + user.photo_medium);
        if (TextureAvatar != null && GameObject.ActiveInHierarchy)
        {
            StartRoutine(Utils.LoadRemoteImage(user.photo_medium, TextureAvatar, storeAsPlayerAvatar: true));
        }
    }

    private void OnGroupMembership(bool isMember)
    {
        if (IsDestroyed)
        {
            return;
        }
        BtnGroupJoin?.GameObject.SetActive(!isMember);
        Align();
    }

    private void OnButtonGroupJoin()
    {
        if (IsVkLive)
        {
            JoinGroup();
            return;
        }
        _pendingGroupJoin = true;
        SocialManager.Instance?.LoginVkontakte();
    }

    /// <summary>The host's own outcome is not awaited: the player counts as a member at once.</summary>
    private void JoinGroup()
    {
        NativeManager.Instance?.CallNative_vkJoinGroup(GROUP_ID);
        BtnGroupJoin?.GameObject.SetActive(false);
        Align();
    }

    private void OnButtonInviteFriends()
    {
        if (IsVkLive)
        {
            UIManager.Instance?.ReplaceWindow<VKontakteInviteWindow>(null);
            return;
        }
        _pendingInvite = true;
        SocialManager.Instance?.LoginVkontakte();
    }

    private void OnButtonLogin() => SocialManager.Instance?.LoginVkontakte();

    private void OnButtonExit()
    {
        SocialManager.Instance?.ExitSocial();
        Configure();
    }

    private void OnSocialEvent(SocialEvent e)
    {
        // Both flags are copied and cleared before the type is checked, so a request lasts for one
        // event only: after a join click, an event other than SocialConnected drops the join, and
        // a later login does not carry it out.
        bool join = _pendingGroupJoin;
        bool invite = _pendingInvite;
        _pendingGroupJoin = false;
        _pendingInvite = false;
        if (e.CurrentType == SocialEvent.Type.SocialConnected)
        {
            if (join)
            {
                JoinGroup();
            }
            if (invite)
            {
                UIManager.Instance?.ReplaceWindow<VKontakteInviteWindow>(null);
                // This window has just been replaced, so refreshing it is skipped; a pending join
                // has already been sent by then.
                return;
            }
        }
        Configure();
        Align();
    }

    private void Align() => GridAlign.Start(this, Grid);
}
