using System.Globalization;

namespace Karnholt;

/// <summary>One VK friend: ids, name and avatar address.</summary>
public sealed class VkontakteFriendsItemModel
{
    public long uid;
    public long id;
    public string? first_name;
    public string? last_name;
    public string? photo_100;

    /// <summary>The friend's id as text: <see cref="uid"/> when there is one, else <see cref="id"/>.</summary>
    public string GetId() => (uid > 0 ? uid : id).ToString(CultureInfo.InvariantCulture);

    public string GetName() => first_name + " " + last_name;

    public string? GetAvatar() => photo_100;
}
