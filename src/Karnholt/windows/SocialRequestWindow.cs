using System;
using System.Collections.Generic;
using System.Globalization;
using Core;
using Engine;
using Engine.UI;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// The friend request promotion: the player's VK and Facebook friends not asked yet, a request to the one picked,
/// each sent request recorded on the game server, and the progress towards the chest the tenth friend brings.
/// Only one request is under way at a time (the loading popup is up meanwhile), and its answer is handled once.
/// </summary>
public sealed class SocialRequestWindow : Window
{
    /// <summary>Requested friends that fill the progress bar and bring the chest.</summary>
    public const int ChestFriends = 10;

    private const string LogName = nameof(SocialRequestWindow);

    private readonly List<SocialRequestWindowItem> _items = new();
    private string? _currentRequestingFriendId;
    private SocialRequestWindowItem? _currentRequestingItem;
    private VkontakteFriendsModel? _vkModel;
    private FacebookFriendsModel? _fbModel;

    /// <summary>The list stops once it holds more rows than this.</summary>
    public int maxFriendsShow { get; set; } = 10;

    /// <summary>Template data.</summary>
    public Button? BtnClose { get; set; }

    public Button? BtnInvite { get; set; }

    public GameObject? DivNoFriends { get; set; }

    public Template? ItemPrefab { get; set; }

    public Grid? Grid { get; set; }

    public Sprite? ProgressSprite { get; set; }

    public Label? ProgressLabel { get; set; }

    public Label? ChestHelpLabel { get; set; }

    public IReadOnlyList<SocialRequestWindowItem> Items => _items;

    private static SocialRequestsModel? Requests => ModelManager.IsInitialized() ? ModelManager.Instance!.SocialRequestsModel : null;

    private static UIManager? Ui => UIManager.Instance;

    protected override void Awake() => PooledRows.Prepare(ItemPrefab);

    protected override void Start()
    {
        BtnClose?.OnClick.Add(CloseScreen);
        BtnInvite?.OnClick.Add(OnButtonInvite);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        Ui?.ShowPopup<LoadingWindow>(null);
        SocialManager? social = SocialManager.Instance;
        bool vk = social?.IsVkontakteProvider() == true;
        bool fb = social?.IsFacebookProvider() == true;
        BtnInvite?.GameObject.SetActive(vk);
        ShowProgress();
        PooledRows.RecycleAll(_items);
        ClearRequest();
        Grid?.Reposition();
        if (vk)
        {
            NativeManager.Instance?.CallNative_vkRequestFriendsList("request", OnVkFriendsList);
        }
        if (fb)
        {
            social!.FBRequestFriendsList(OnFbFriendsList);
        }
        if (!vk && !fb)
        {
            // No list is coming: nothing would hide the loading popup.
            Ui?.HidePopup<LoadingWindow>();
            DivNoFriends?.SetActive(true);
        }
    }

    protected override void OnHide()
    {
    }

    private void OnButtonInvite()
    {
        if (SocialManager.Instance?.IsVkontakteProvider() == true)
        {
            Ui?.ShowWindow<VKontakteInviteWindow>(null);
        }
    }

    private void ShowProgress()
    {
        int requested = Requests?.RequestedFriendsAmount ?? 0;
        int chestAmount = BonusPackConfigStorage.Instance.GetConfig(BonusCode.CompleteSocialChallenges)?.ResourcesAmount ?? 0;
        LangStorage.Translate("[SocialRequestWindow_help1]", text =>
        {
            if (!IsDestroyed && ChestHelpLabel != null)
            {
                ChestHelpLabel.Text = LangStorage.Format(text, chestAmount);
            }
        });
        if (ProgressLabel != null)
        {
            ProgressLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", requested, ChestFriends);
        }
        if (ProgressSprite != null)
        {
            ProgressSprite.FillAmount = Math.Clamp(requested / (float)ChestFriends, 0f, 1f);
        }
    }

    private void OnVkFriendsList(string json)
    {
        if (IsDestroyed || !TryParse(json, out _vkModel))
        {
            return;
        }
        AddRows(_vkModel!.GetList(), static friend => friend.GetId(), static (row, friend, window) => row.SetupVk(friend, SocialRequestWindowItem.Type.request, window.OnVkRequest));
    }

    /// <summary>A Facebook friend is known here by name.</summary>
    private void OnFbFriendsList(string json)
    {
        if (IsDestroyed || !TryParse(json, out _fbModel))
        {
            return;
        }
        AddRows(_fbModel!.GetList(), static friend => friend.GetName(), static (row, friend, window) => row.SetupFb(friend, SocialRequestWindowItem.Type.request, window.OnFbRequest));
    }

    /// <summary>Hides the loading popup and reads the list; one that does not parse shows nothing.</summary>
    private static bool TryParse<T>(string json, out T? model) where T : class
    {
        Ui?.HidePopup<LoadingWindow>();
        try
        {
            model = ConfigJson.Parse<T>(json);
            return true;
        }
        catch (JsonException e)
        {
            Debug.LogWarning(LogName + ": the friend list does not parse: " + e.Message);
            model = null;
            return false;
        }
    }

    /// <summary>
    /// The friends not requested yet, in list order, while the list holds no more than <see cref="maxFriendsShow"/>
    /// rows (so one more than that may show). An empty list shows the no-friends part; one whose friends were all
    /// requested leaves it as it was.
    /// </summary>
    private void AddRows<TFriend>(List<TFriend>? friends, Func<TFriend, string?> identity, Action<SocialRequestWindowItem, TFriend, SocialRequestWindow> setup)
    {
        if (friends is not { Count: > 0 })
        {
            DivNoFriends?.SetActive(true);
            return;
        }
        List<string> requested = Requests?.RequestedFriendsList ?? new List<string>();
        foreach (TFriend friend in friends)
        {
            if (_items.Count > maxFriendsShow)
            {
                break;
            }
            string? id = identity(friend);
            if (id == null || requested.Contains(id) || ItemPrefab == null || Grid == null)
            {
                continue;
            }
            SocialRequestWindowItem row = PooledRows.Spawn<SocialRequestWindowItem>(ItemPrefab, Grid.Transform);
            setup(row, friend, this);
            _items.Add(row);
            DivNoFriends?.SetActive(false);
        }
        Grid?.Reposition();
    }

    private void OnVkRequest(VkontakteFriendsItemModel friend, SocialRequestWindowItem row)
    {
        string friendId = friend.GetId();
        BeginRequest(friendId, row);
        LangStorage.Translate("[SocialRequest_text]", text => NativeManager.Instance?.CallNative_vkRequestFriend(friendId, text, "request", OnRequestAnswer));
    }

    private void OnFbRequest(FacebookFriendsItemModel friend, SocialRequestWindowItem row)
    {
        string to = friend.id ?? string.Empty;
        BeginRequest(friend.GetName() ?? string.Empty, row);
        LangStorage.Translate("[SocialRequest_text]", text => SocialManager.Instance?.FBRequestFriend(to, text, OnRequestAnswer));
    }

    private void BeginRequest(string identity, SocialRequestWindowItem row)
    {
        Ui?.ShowPopup<LoadingWindow>(null);
        _currentRequestingFriendId = identity;
        _currentRequestingItem = row;
    }

    private void ClearRequest()
    {
        _currentRequestingFriendId = null;
        _currentRequestingItem = null;
    }

    /// <summary>
    /// The service's answer to the request under way. The host may answer one request twice: only the first answer
    /// counts, so the row goes once and the friend is recorded once.
    /// </summary>
    private void OnRequestAnswer(bool sent)
    {
        string? identity = _currentRequestingFriendId;
        SocialRequestWindowItem? row = _currentRequestingItem;
        ClearRequest();
        if (identity == null || row == null || IsDestroyed)
        {
            return;
        }
        InGameNotificationWindow.Show(sent ? "[SocialRequestWindow_requestOk]" : "[SocialRequestWindow_requestFail]");
        if (!sent)
        {
            Ui?.HidePopup<LoadingWindow>();
            return;
        }
        _items.Remove(row);
        ObjectPools.Recycle(row.GameObject);
        Grid?.Reposition();
        var task = new SocialFriendsRequestServerTask(identity);
        task.AddOnComplete(OnRecorded);
        task.AddOnFail(OnRecordFailed);
        task.Launch();
    }

    private void OnRecorded(SocialFriendsRequestServerTask task)
    {
        Ui?.HidePopup<LoadingWindow>();
        if (IsDestroyed)
        {
            return;
        }
        ShowProgress();
        if (Requests is { RequestedFriendsAmount: > ChestFriends - 1, ChestResult: not null })
        {
            Ui?.ReplaceWindow<SocialPromoResultWindow>(null);
        }
    }

    private void OnRecordFailed(SocialFriendsRequestServerTask task) => Ui?.HidePopup<LoadingWindow>();
}
