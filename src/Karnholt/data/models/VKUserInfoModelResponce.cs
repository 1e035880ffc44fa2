namespace Karnholt;

/// <summary>One VK user as the avatar tool describes them.</summary>
public sealed class VKUserInfoModelResponce
{
    public string? photo_medium;
    public string? first_name;
    public string? last_name;
    public string? uid;
}
