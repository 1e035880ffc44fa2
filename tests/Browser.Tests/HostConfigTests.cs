/*
 * Passes host.json texts to HostConfig.Parse and compares the settings host, web socket endpoint
 * and identity length that come back. Malformed input must yield no values rather than an
 * exception, which would fail the case.
 */
using System.Net;
using Karnholt.Web;
using Xunit;

namespace Karnholt.Browser.Tests;

/// <summary>The page's host.json comes from outside the client: only an http(s) settings host makes a config, and a bad field is dropped.</summary>
public sealed class HostConfigTests
{
    /// <summary>
    /// The expected host in the first row has lost its trailing slash. Its identity is 3 bytes long
    /// because four unpadded base64 characters carry 24 bits. In the third row both optional fields
    /// are unreadable, yet the host survives.
    /// </summary>
    public static TheoryData<string, string?, string?, int> Files() => new()
    {
        { """{"settingsHost":"http://127.0.0.1:8080/","webSocket":"127.0.0.1:9090","serverIdentity":"AAEC"}""", "http://127.0.0.1:8080", "127.0.0.1:9090", 3 },
        { """{"settingsHost":"https://settings.example.org"}""", "https://settings.example.org", null, 0 },
        { """{"settingsHost":"http://127.0.0.1:8080","webSocket":"not an endpoint","serverIdentity":"not base64!"}""", "http://127.0.0.1:8080", null, 0 },
        { """{"settingsHost":"file:///etc/passwd"}""", null, null, 0 },
        { """{"settingsHost":"settings.example.org"}""", null, null, 0 },
        { """{"webSocket":"127.0.0.1:9090"}""", null, null, 0 },
        { """["settingsHost"]""", null, null, 0 },
        { "not json", null, null, 0 },
        { "", null, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void OnlyAnHttpSettingsHostMakesAConfig(string json, string? settingsHost, string? webSocket, int identityBytes)
    {
        HostConfig? config = HostConfig.Parse(json);

        Assert.Equal(settingsHost, config?.SettingsHost);
        // A null config reads as null, null and 0 in these asserts, so refused and accepted files
        // share them. IPEndPoint compares by address and port.
        Assert.Equal(webSocket == null ? null : IPEndPoint.Parse(webSocket), config?.WebSocketServer);
        Assert.Equal(identityBytes, config?.ServerIdentity?.Length ?? 0);
    }
}
