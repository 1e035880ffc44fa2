namespace Karnholt;

/// <summary>The photo upload tool's answer: what the hosting page needs to save and post the photo.</summary>
public sealed class VKPhotoLoadModel
{
    public string? server;
    public string? hash;
    public string? photo;
}
