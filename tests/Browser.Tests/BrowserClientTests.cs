using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text.Json;
using Karnholt.Fixtures;
using Karnholt.LocalServer;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Xunit;

namespace Karnholt.Browser.Tests;

/// <summary>
/// The browser build in a real headless Chromium against the local server, which serves the build from its own origin:
/// the page boots the client, which fetches its settings across origins, connects over ws with encryption, logs in
/// and reaches the lobby; a reload is the same device and so the same hero. Every wait is bounded, in real time.
/// </summary>
public sealed class BrowserClientTests : IDisposable
{
    private static readonly TimeSpan LobbyLimit = TimeSpan.FromSeconds(90);

    private readonly RecordingLog _serverLog = new();
    private readonly LoggedErrors _errors = new();
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "karnholt-chromium", Guid.NewGuid().ToString("N"));
    private readonly KarnholtServer _server;
    private readonly ChromeDriver _browser;

    public BrowserClientTests()
    {
        _server = KarnholtServer.Start(new ServerOptions { WebBuildFolder = BrowserBuild.Folder, Log = _serverLog });
        Directory.CreateDirectory(_profile);
        _browser = Chromium.Start(_profile);
    }

    [Fact]
    public void ThePageLogsInAtTheLocalServerOverWebSocketAndAReloadIsTheSameHero()
    {
        _browser.Navigate().GoToUrl(_server.WebBuildUrl!);
        PageStatus first = WaitForLobby();
        Assert.Equal(0, first.Errors);
        Assert.NotEqual(string.Empty, first.DeviceId);
        Assert.Equal(1, _server.PeerCount);

        _browser.Navigate().Refresh();
        PageStatus again = WaitForLobby();
        Assert.Equal(first.DeviceId, again.DeviceId);
        Assert.Equal(first.UserId, again.UserId);
        Assert.Equal(0, again.Errors);
    }

    public void Dispose()
    {
        try
        {
            _browser.Quit();
            _server.Dispose();
            _errors.Check(_serverLog.Errors());
        }
        finally
        {
            _browser.Dispose();
            Directory.Delete(_profile, true);
        }
    }

    /// <summary>Services the server while the page runs, until the page says its client is logged in at the lobby.</summary>
    private PageStatus WaitForLobby()
    {
        var clock = Stopwatch.StartNew();
        PageStatus? status = null;
        while (clock.Elapsed < LobbyLimit)
        {
            _server.Service();
            status = Read();
            if (status is { LoggedIn: true, LobbyFrame: not null })
            {
                return status;
            }
            if (status is { Errors: > 0 })
            {
                break;
            }
            ServiceFor(TimeSpan.FromMilliseconds(50));
        }
        Assert.Fail("the page's client did not reach the lobby within " + LobbyLimit + "; it said " + (status?.ToString() ?? "nothing")
            + "\n" + string.Join("\n", BrowserLog()));
        return status!;
    }

    /// <summary>Keeps the server answering for a while without sleeping through its traffic.</summary>
    private void ServiceFor(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            _server.Service();
            System.Threading.Thread.Yield();
        }
    }

    private PageStatus? Read()
    {
        object? json = _browser.ExecuteScript("return window.karnholt && window.karnholt.status ? JSON.stringify(window.karnholt.status) : null;");
        return json is string text ? PageStatus.Parse(text) : null;
    }

    private IEnumerable<string> BrowserLog()
    {
        foreach (LogEntry entry in _browser.Manage().Logs.GetLog(LogType.Browser))
        {
            yield return entry.Level + " " + entry.Message;
        }
    }

    private sealed record PageStatus(string Scene, bool LoggedIn, int? LobbyFrame, int? UserId, string DeviceId, int Errors)
    {
        public static PageStatus Parse(string json)
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            return new PageStatus(
                root.GetProperty("scene").GetString() ?? string.Empty,
                root.GetProperty("loggedIn").GetBoolean(),
                root.GetProperty("lobbyFrame").ValueKind == JsonValueKind.Number ? root.GetProperty("lobbyFrame").GetInt32() : null,
                root.GetProperty("userId").ValueKind == JsonValueKind.Number ? root.GetProperty("userId").GetInt32() : null,
                root.GetProperty("deviceId").GetString() ?? string.Empty,
                root.GetProperty("errors").GetInt32());
        }
    }
}
