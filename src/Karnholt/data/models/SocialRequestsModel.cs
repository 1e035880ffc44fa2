using System.Collections.Generic;

namespace Karnholt;

/// <summary>The friends already asked to join and the chest the server grants for them.</summary>
public sealed class SocialRequestsModel
{
    private string[]? _requestedFriendsData;

    /// <summary>The identities of the friends already requested, from the hero's data.</summary>
    public string[]? RequestedFriendsData
    {
        set => _requestedFriendsData = value;
    }

    public int RequestedFriendsAmount => _requestedFriendsData?.Length ?? 0;

    /// <summary>A copy: callers may change it freely.</summary>
    public List<string> RequestedFriendsList => _requestedFriendsData == null ? new List<string>() : new List<string>(_requestedFriendsData);

    /// <summary>The chest's content; null until the server reports the bonus as given.</summary>
    public Price? ChestResult { get; set; }
}
