using System.Collections;
using Engine;
using Engine.UI;

namespace Core;

public static partial class Utils
{
    private const float RemoteImageDelay = 0.2f;

    /// <summary>
    /// A routine for the widget's own engine scheduler: after a short real-time pause, remembers the address as the
    /// player's avatar, fetches it, and shows the image with its aspect kept, unless the answer was an error or not
    /// an image (the engine's 8 × 8 placeholder).
    /// </summary>
    public static IEnumerator LoadRemoteImage(string? url, TextureWidget texture)
    {
        yield return new WaitRealSeconds(RemoteImageDelay);
        if (url == null)
        {
            yield break;
        }
        DataStorage.SetString(DataStorage.StorageKey.PlayerSocialAvatar, url);
        string address = DecodeUTF(url);
        using WebRequest request = WebRequest.Get(address);
        yield return request;
        if (request.Error != null || request.Bytes == null || texture.IsDestroyed)
        {
            yield break;
        }
        Texture2D image = Texture2D.Decode(request.Bytes, address);
        if (image.Width != Texture2D.PlaceholderSize && image.Height != Texture2D.PlaceholderSize)
        {
            texture.GameObject.SetActive(true);
            texture.MainTexture = image;
            texture.KeepAspectRatio = true;
        }
    }
}
