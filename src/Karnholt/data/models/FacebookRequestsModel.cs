using System.Collections.Generic;

namespace Karnholt;

/// <summary>The listing of the player's pending app requests; other keys of the answer are ignored.</summary>
public sealed class FacebookRequestsModel
{
    public List<FacebookRequestsModelItem>? data;
}
