namespace Karnholt;

/// <summary>One Facebook friend: the id requests go to, the name that identifies them here, and their picture.</summary>
public sealed class FacebookFriendsItemModel
{
    public string? id;
    public string? name;
    public FacebookFriendsItemModelAvatarData? picture;

    public string? GetName() => name;

    public string? GetAvatar() => picture?.data?.url;
}
