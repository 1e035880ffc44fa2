using System.Collections.Generic;

namespace Karnholt;

/// <summary>The Facebook friends who may be invited, as the graph lists them.</summary>
public sealed class FacebookFriendsModel
{
    public List<FacebookFriendsItemModel>? data;

    public List<FacebookFriendsItemModel>? GetList() => data;
}
