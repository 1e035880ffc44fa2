using System;
using System.Net;
using System.Text.Json;

namespace Karnholt.Web;

/// <summary>
/// Where the page's server says the client should go, from its "host.json": the settings host, the game server's
/// WebSocket endpoint and the identity its key exchange must be signed with. Each may be missing.
/// </summary>
internal sealed record HostConfig(string SettingsHost, IPEndPoint? WebSocketServer, byte[]? ServerIdentity)
{
    /// <summary>Null when the text is not such a file; a bad field is left out.</summary>
    public static HostConfig? Parse(string json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !TryString(root, "settingsHost", out string? settingsHost)
                || !Uri.TryCreate(settingsHost, UriKind.Absolute, out Uri? settings) || (settings.Scheme != Uri.UriSchemeHttp && settings.Scheme != Uri.UriSchemeHttps))
            {
                return null;
            }
            IPEndPoint? webSocket = TryString(root, "webSocket", out string? endpoint) && IPEndPoint.TryParse(endpoint!, out IPEndPoint? parsed) ? parsed : null;
            byte[]? identity = null;
            if (TryString(root, "serverIdentity", out string? key))
            {
                try
                {
                    identity = Convert.FromBase64String(key!);
                }
                catch (FormatException)
                {
                    identity = null;
                }
            }
            return new HostConfig(settingsHost!.TrimEnd('/'), webSocket, identity);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool TryString(JsonElement root, string name, out string? value)
    {
        value = root.TryGetProperty(name, out JsonElement element) && element.ValueKind == JsonValueKind.String ? element.GetString() : null;
        return !string.IsNullOrEmpty(value);
    }
}
