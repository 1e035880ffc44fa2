namespace Karnholt;

/// <summary>Where a Facebook friend's picture is.</summary>
public sealed class FacebookFriendsItemModelAvatar
{
    public string? url;
}
