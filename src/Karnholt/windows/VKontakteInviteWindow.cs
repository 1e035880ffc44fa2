using System.Collections.Generic;
using Core;
using Engine;
using Engine.UI;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// The player's VK friends who may be invited to the game, one row each; a row's button sends that friend an
/// invitation and the row goes once the host has answered.
/// </summary>
public sealed class VKontakteInviteWindow : Window
{
    private readonly List<SocialRequestWindowItem> _items = new();
    private VkontakteFriendsModel? _vkModel;
    private SocialRequestWindowItem? _currentRequestingItem;

    /// <summary>Template data.</summary>
    public Button? BtnClose { get; set; }

    public GameObject? DivNoFriends { get; set; }

    public Template? ItemPrefab { get; set; }

    public Grid? Grid { get; set; }

    public IReadOnlyList<SocialRequestWindowItem> Items => _items;

    protected override void Awake() => PooledRows.Prepare(ItemPrefab);

    protected override void Start() => BtnClose?.OnClick.Add(CloseScreen);

    protected override void OnShow(BaseWindowArgs? args)
    {
        UIManager.Instance?.ShowPopup<LoadingWindow>(null);
        PooledRows.RecycleAll(_items);
        _currentRequestingItem = null;
        Grid?.Reposition();
        NativeManager.Instance?.CallNative_vkRequestFriendsList("invite", OnFriendsList);
    }

    protected override void OnHide()
    {
    }

    private void OnFriendsList(string json)
    {
        if (IsDestroyed)
        {
            return;
        }
        DivNoFriends?.SetActive(false);
        UIManager.Instance?.HidePopup<LoadingWindow>();
        try
        {
            _vkModel = ConfigJson.Parse<VkontakteFriendsModel>(json);
        }
        catch (JsonException e)
        {
            Debug.LogWarning(nameof(VKontakteInviteWindow) + ": the friend list does not parse: " + e.Message);
            return;
        }
        List<VkontakteFriendsItemModel>? friends = _vkModel.GetList();
        if (friends is not { Count: > 0 } || ItemPrefab == null || Grid == null)
        {
            DivNoFriends?.SetActive(true);
            return;
        }
        foreach (VkontakteFriendsItemModel friend in friends)
        {
            SocialRequestWindowItem row = PooledRows.Spawn<SocialRequestWindowItem>(ItemPrefab, Grid.Transform);
            row.SetupVk(friend, SocialRequestWindowItem.Type.invite, OnInvite);
            _items.Add(row);
        }
        Grid.Reposition();
    }

    /// <summary>The invitation goes to the friend's id as the list gives it (uid, else id).</summary>
    private void OnInvite(VkontakteFriendsItemModel friend, SocialRequestWindowItem row)
    {
        _currentRequestingItem = row;
        string friendId = friend.GetId();
        LangStorage.Translate("[SocialInvite_text]", text => NativeManager.Instance?.CallNative_vkRequestFriend(friendId, text, "invite", OnInviteAnswer));
    }

    /// <summary>Sent or not, the row goes; a second answer to the same invitation finds no row and does nothing.</summary>
    private void OnInviteAnswer(bool sent)
    {
        SocialRequestWindowItem? row = _currentRequestingItem;
        _currentRequestingItem = null;
        if (row == null || IsDestroyed)
        {
            return;
        }
        _items.Remove(row);
        ObjectPools.Recycle(row.GameObject);
        Grid?.Reposition();
    }
}
