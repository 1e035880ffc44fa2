using System;
using System.Collections;
using Engine;
using Engine.UI;

namespace Core;

public static partial class Utils
{
    private const float RemoteImageDelay = 0.2f;

    /// <summary>
    /// A routine for the widget's own engine scheduler: after a short real-time pause, fetches the picture and shows
    /// it with its aspect kept, unless the answer was an error or not an image (the engine's 8 × 8 placeholder).
    /// Only the player's own picture is remembered as their avatar (<paramref name="storeAsPlayerAvatar"/>): the
    /// pictures of other players load through here too. Addresses come from servers and hosts, so only http and
    /// https ones are fetched.
    /// </summary>
    public static IEnumerator LoadRemoteImage(string? url, TextureWidget texture, bool storeAsPlayerAvatar)
    {
        yield return new WaitRealSeconds(RemoteImageDelay);
        if (url == null)
        {
            yield break;
        }
        string address = DecodeUTF(url);
        if (!IsWebAddress(address))
        {
            Debug.LogWarning("Remote image refused, not an http or https address: " + address);
            yield break;
        }
        if (storeAsPlayerAvatar)
        {
            DataStorage.SetString(DataStorage.StorageKey.PlayerSocialAvatar, url);
        }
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

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
