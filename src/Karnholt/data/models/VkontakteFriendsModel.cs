using System.Collections.Generic;

namespace Karnholt;

/// <summary>The VK friend list as the host delivers it: under "items" or under "response".</summary>
public sealed class VkontakteFriendsModel
{
    public List<VkontakteFriendsItemModel> items = new();
    public List<VkontakteFriendsItemModel> response = new();

    /// <summary>"items" when it holds friends, else "response".</summary>
    public List<VkontakteFriendsItemModel>? GetList() => items is { Count: > 0 } ? items : response;
}
