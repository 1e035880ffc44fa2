namespace Engine.Hosts;

/// <summary>The method of a social graph request.</summary>
public enum SocialHttpMethod
{
    Get = 0,
    Post = 1,
    Delete = 2,
}
