using System;
using System.Globalization;
using Engine;

namespace Karnholt;

/// <summary>
/// The addresses of the settings and tools web server. The host is a setting; it names its scheme, so the server
/// list, which decides where the client connects, is never fetched in clear unless a host says "http://" itself.
/// </summary>
public static class ServerApiConfig
{
    public const string DefaultHost = "https://settings.karnholt.example";

    static ServerApiConfig()
    {
        EngineHost.RegisterReset(static () => Host = DefaultHost);
    }

    /// <summary>Scheme, host and optional port, without a trailing slash.</summary>
    public static string Host { get; set; } = DefaultHost;

    /// <summary>{0} is the platform key, {1} the decimal game version.</summary>
    public static string RemoteConfigUrl => WrapProtocol(Host + "/settings/client/{0}/{1}");

    /// <summary>The settings address of this build: <paramref name="remoteConfigUrl"/> with the platform key and the game version.</summary>
    public static string ClientSettingsUrl(string remoteConfigUrl) =>
        string.Format(CultureInfo.InvariantCulture, remoteConfigUrl, NativeManager.Instance?.GetPlatformKey() ?? string.Empty, ClientConfig.GameVersion);

    public static string ToolsVKPhotoloader => WrapProtocol(Host + "/tools/vk/photoloader");

    /// <summary>{0} is the user's id.</summary>
    public static string ToolsVKAvatar => WrapProtocol(Host + "/tools/vk/avatar/{0}");

    public static string ToolsRedirect => WrapProtocol(Host + "/tools/redirect/{0}");

    /// <summary>An address that names its scheme keeps it; otherwise the browser build takes "https://" and every other "http://".</summary>
    public static string WrapProtocol(string url)
    {
        if (url.Contains("http://", StringComparison.Ordinal) || url.Contains("https://", StringComparison.Ordinal))
        {
            return url;
        }
        return (NativeManager.PLATFORM_WEBGL ? "https://" : "http://") + url;
    }
}
