namespace Karnholt;

/// <summary>A Facebook friend's picture entry.</summary>
public sealed class FacebookFriendsItemModelAvatarData
{
    public FacebookFriendsItemModelAvatar? data;
}
