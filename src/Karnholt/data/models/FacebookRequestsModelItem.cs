namespace Karnholt;

/// <summary>One pending app request.</summary>
public sealed class FacebookRequestsModelItem
{
    public string? id;
}
