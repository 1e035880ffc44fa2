namespace Karnholt;

/// <summary>Opens the social connect screen in its special case: the browser build's shop needs a linked account.</summary>
public sealed class SocialConnectWindowArgs : BaseWindowArgs
{
    public bool SpecialCase { get; set; }
}
