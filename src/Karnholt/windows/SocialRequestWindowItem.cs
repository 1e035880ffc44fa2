using System;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// One friend in a list of friends to ask (a request or an invitation): name, picture and the button that hands
/// the friend and the row to the list's handler. A row shows a VK friend or a Facebook one, never both.
/// </summary>
public sealed class SocialRequestWindowItem : Behaviour
{
    private Action<VkontakteFriendsItemModel, SocialRequestWindowItem>? _vkCallback;
    private Action<FacebookFriendsItemModel, SocialRequestWindowItem>? _fbCallback;

    public enum Type
    {
        invite = 0,
        request = 1,
    }

    /// <summary>Template data.</summary>
    public Label? LabelName { get; set; }

    public TextureWidget? AvatarTexture { get; set; }

    public Button? BtnRequest { get; set; }

    public Label? BtnLabel { get; set; }

    public VkontakteFriendsItemModel? VkFriend { get; private set; }

    public FacebookFriendsItemModel? FbFriend { get; private set; }

    public void SetupVk(VkontakteFriendsItemModel friend, Type type, Action<VkontakteFriendsItemModel, SocialRequestWindowItem> callback)
    {
        (VkFriend, FbFriend, _vkCallback, _fbCallback) = (friend, null, callback, null);
        Show(friend.GetName(), friend.GetAvatar(), type);
    }

    public void SetupFb(FacebookFriendsItemModel friend, Type type, Action<FacebookFriendsItemModel, SocialRequestWindowItem> callback)
    {
        (VkFriend, FbFriend, _vkCallback, _fbCallback) = (null, friend, null, callback);
        Show(friend.GetName(), friend.GetAvatar(), type);
    }

    protected override void Start() => BtnRequest?.OnClick.Add(OnButtonRequest);

    /// <summary>A pooled row may have shown someone else: the old picture goes before the new one loads.</summary>
    private void Show(string? name, string? avatar, Type type)
    {
        if (LabelName != null)
        {
            LabelName.Text = name ?? string.Empty;
        }
        if (AvatarTexture != null)
        {
            AvatarTexture.MainTexture = null;
            if (GameObject.ActiveInHierarchy)
            {
                StartRoutine(Utils.LoadRemoteImage(avatar, AvatarTexture, storeAsPlayerAvatar: false));
            }
        }
        LangStorage.Translate(type == Type.request ? "[SocialRequest_RowItem_request]" : "[SocialRequest_RowItem_invite]", OnButtonTextTranslated);
    }

    private void OnButtonTextTranslated(string text)
    {
        if (!IsDestroyed && BtnLabel != null)
        {
            BtnLabel.Text = text;
        }
    }

    private void OnButtonRequest()
    {
        if (VkFriend != null)
        {
            _vkCallback?.Invoke(VkFriend, this);
        }
        else if (FbFriend != null)
        {
            _fbCallback?.Invoke(FbFriend, this);
        }
    }
}
