namespace Engine.Hosts;

/// <summary>The device's share sheet, as the Android host opens it for an image file.</summary>
public interface IShareSheet
{
    void Share(string text, string imagePath);
}
