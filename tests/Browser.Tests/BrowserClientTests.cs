using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using Karnholt.Fixtures;
using Karnholt.LocalServer;
using OpenQA.Selenium.Chrome;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace Karnholt.Browser.Tests;

/// <summary>
/// The browser build in a real headless Chromium against the local server, which serves the build from its own origin:
/// the page boots the client, which fetches its settings across origins, connects over ws with encryption, logs in
/// and reaches the lobby; a reload is the same device and so the same hero. Every wait is bounded, in real time.
/// </summary>
public sealed class BrowserClientTests : IDisposable
{
    private static readonly TimeSpan LobbyLimit = TimeSpan.FromSeconds(90);

    /// <summary>A pixel differs when a channel is off by more than this; the canvas and Skia smooth edges differently.</summary>
    private const int ChannelTolerance = 48;

    /// <summary>The share of pixels that may differ: glyph and shape edges, not a misplaced or missing widget.</summary>
    private const double DriftTolerance = 0.02;

    private readonly RecordingLog _serverLog = new();
    private readonly LoggedErrors _errors = new();
    private readonly LoggedErrors _engineErrors = new();
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "karnholt-chromium", Guid.NewGuid().ToString("N"));
    private readonly KarnholtServer _server;
    private readonly ChromeDriver _browser;

    private readonly ITestOutputHelper _output;
    private readonly List<RoundResult> _results = [];

    public BrowserClientTests(ITestOutputHelper output)
    {
        _output = output;
        var options = new ServerOptions { WebBuildFolder = BrowserBuild.Folder, Log = _serverLog };
        // A short round among a few bots, long enough for the map to load on a busy machine.
        options.Rooms.RoundSeconds = 25;
        options.Rooms.Size = 4;
        _server = KarnholtServer.Start(options);
        _server.RoundEnded += _results.AddRange;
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
        _output.WriteLine(FormattableString.Invariant(
            $"cold load to the lobby: {_browser.ExecuteScript("return window.karnholt.lobbyAtMs;")} ms, at its frame {first.LobbyFrame}; the client started at {_browser.ExecuteScript("return window.karnholt.startedAtMs;")} ms"));
        Assert.Equal(true, _browser.ExecuteScript("return localStorage.getItem('karnholt.preferences') !== null;"));
        AssertTheCanvasIsTheSkiaCaptureOfItsFrame();
        _output.WriteLine(FormattableString.Invariant($"frame (run, record, replay): {_browser.ExecuteScript("return window.karnholt.frameMs();")} ms"));

        _browser.Navigate().Refresh();
        PageStatus again = WaitForLobby();
        Assert.Equal(first.DeviceId, again.DeviceId);
        Assert.Equal(first.UserId, again.UserId);
        Assert.Equal(0, again.Errors);
        Assert.Empty(BrowserLog(OpenQA.Selenium.LogLevel.Severe));
    }

    /// <summary>
    /// Where the first lobby's "not now" to linking an account, its fight button, the battle's pause button and the
    /// stop-round question's yes are on the 1280 × 720 canvas, from its top left, as the pictures of those windows have them.
    /// </summary>
    private static readonly (float X, float Y) NotNowButton = (810f, 525f), FightButton = (1088f, 620f), PauseButton = (1229f, 49f), YesButton = (540f, 416f);

    [Fact]
    public void APlayerAtTheKeyboardPlaysARoundFromTheLobbyAndBack()
    {
        _browser.Navigate().GoToUrl(_server.WebBuildUrl!);
        PageStatus lobby = WaitForLobby();
        int user = lobby.UserId!.Value;

        ClickCanvas(NotNowButton);
        ServiceFor(TimeSpan.FromSeconds(1));
        ClickCanvas(FightButton);
        PageStatus deployed = WaitUntil(s => s.Scene.StartsWith("Arena", StringComparison.Ordinal) && s.HeroX != null, FightLimit, "the hero deployed in the battle");

        // Walking north with W, then east with D, by the page's own key events.
        HoldKey("w", TimeSpan.FromSeconds(1.5));
        PageStatus north = WaitUntil(s => s.HeroZ >= deployed.HeroZ + 2, TimeSpan.FromSeconds(10), "the hero walked north");
        HoldKey("d", TimeSpan.FromSeconds(1.5));
        WaitUntil(s => s.HeroX >= north.HeroX + 2, TimeSpan.FromSeconds(10), "the hero walked east");
        // A swing with the space bar, held as a player holds it.
        new OpenQA.Selenium.Interactions.Actions(_browser).KeyDown(OpenQA.Selenium.Keys.Space).Perform();
        WaitUntil(s => s.HeroAttacking, TimeSpan.FromSeconds(10), "the hero swung");
        new OpenQA.Selenium.Interactions.Actions(_browser).KeyUp(OpenQA.Selenium.Keys.Space).Perform();
        AssertTheCanvasIsTheSkiaCaptureOfItsFrame("the battle frame");

        WaitUntil(_ => _results.Exists(r => r.UserId == user), FightLimit, "the round ended");
        ClickCanvas(PauseButton);
        ServiceFor(TimeSpan.FromSeconds(1));
        ClickCanvas(YesButton);
        PageStatus back = WaitUntil(s => s.Scene == "LobbyScene" && s.LoggedIn, FightLimit, "the page is back in the lobby");

        RoundResult stored = Assert.Single(_server.Store.Rounds(user), r => !r.LeftEarly);
        Assert.Equal(_results.Find(r => r.UserId == user)!.Points, stored.Points);
        Assert.Equal(0, back.Errors);
        Assert.Empty(BrowserLog(OpenQA.Selenium.LogLevel.Severe));
    }

    private static readonly TimeSpan FightLimit = TimeSpan.FromSeconds(90);

    /// <summary>A press of the pointer on the canvas at a point of its own pixels, from its top left.</summary>
    private void ClickCanvas((float X, float Y) at)
    {
        OpenQA.Selenium.IWebElement canvas = _browser.FindElement(OpenQA.Selenium.By.Id("screen"));
        var box = Assert.IsAssignableFrom<IReadOnlyCollection<object>>(_browser.ExecuteScript("const b = document.getElementById('screen').getBoundingClientRect(); return [b.width, b.height];"));
        double[] size = [.. System.Linq.Enumerable.Select(box, o => Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture))];
        // Selenium's offsets are from the element's centre, in the page's pixels.
        int dx = (int)Math.Round((at.X - 640f) * size[0] / 1280.0), dy = (int)Math.Round((at.Y - 360f) * size[1] / 720.0);
        new OpenQA.Selenium.Interactions.Actions(_browser).MoveToElement(canvas, dx, dy).Click().Perform();
    }

    /// <summary>Holds a key down for a while of the page's time, the server answering meanwhile.</summary>
    private void HoldKey(string key, TimeSpan span)
    {
        new OpenQA.Selenium.Interactions.Actions(_browser).KeyDown(key).Perform();
        ServiceFor(span);
        new OpenQA.Selenium.Interactions.Actions(_browser).KeyUp(key).Perform();
    }

    /// <summary>Services the server until the page's status holds, at most <paramref name="limit"/>.</summary>
    private PageStatus WaitUntil(Func<PageStatus, bool> holds, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        PageStatus? status = null;
        while (clock.Elapsed < limit)
        {
            _server.Service();
            status = Read();
            if (status != null && holds(status))
            {
                return status;
            }
            ServiceFor(TimeSpan.FromMilliseconds(50));
        }
        KeepCanvas(what);
        Assert.Fail("not seen within " + limit + ": " + what + "; the page said " + (status?.ToString() ?? "nothing") + "\n" + string.Join("\n", BrowserLog()));
        return status!;
    }

    /// <summary>The canvas as it was when a wait ran out, to look at.</summary>
    private void KeepCanvas(string what)
    {
        string folder = Path.Combine(Path.GetTempPath(), "karnholt-browser-frame", what.Replace(' ', '-'));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "canvas.png"), Convert.FromBase64String(Assert.IsType<string>(_browser.ExecuteScript("return document.getElementById('screen').toDataURL('image/png').split(',')[1];"))));
    }

    /// <summary>The page's canvas and Skia draw one recorded frame; their pictures agree but for smoothed edges.</summary>
    private void AssertTheCanvasIsTheSkiaCaptureOfItsFrame(string what = "the lobby frame")
    {
        _browser.Manage().Timeouts().AsynchronousJavaScript = TimeSpan.FromSeconds(10);
        var frame = (IDictionary<string, object>?)_browser.ExecuteAsyncScript(
            "const done = arguments[arguments.length - 1]; window.karnholt.captureFrame().then(done);");
        Assert.NotNull(frame);
        byte[] recording = Convert.FromBase64String((string)frame["recording"]);
        byte[] canvas = Convert.FromBase64String((string)frame["png"]);

        ClientHost.Boot(); // the desktop's content: the same art, painted
        byte[] skia;
        try
        {
            skia = ScreenCapture.RenderPng(MemoryMarshal.Cast<byte, float>(recording), SpriteAtlas.ImageOf);
            _engineErrors.CheckEngineLogAndReset();
        }
        finally
        {
            EngineHost.Reset();
        }

        AssertAlike(skia, canvas, what);
    }

    [Fact]
    public void EveryDrawingOperationOnTheCanvasIsSkiasWithinATolerance()
    {
        _browser.Navigate().GoToUrl(_server.WebBuildUrl!);
        WaitFor("window.karnholt && window.karnholt.replayApart ? true : null");

        var recorder = new DrawRecorder();
        byte[] skia;
        EngineHost.Reset();
        try
        {
            DrawingScene.Build();
            ScreenCapture.Record(recorder, complete: true);
            skia = ScreenCapture.CapturePng();
            _engineErrors.CheckEngineLogAndReset();
        }
        finally
        {
            EngineHost.Reset();
        }
        var images = new List<Dictionary<string, object>>();
        foreach (Texture2D image in recorder.NewImages)
        {
            images.Add(new() { ["id"] = image.Id, ["width"] = image.Width, ["height"] = image.Height, ["rgba"] = Convert.ToBase64String(image.GetRgba()) });
        }
        object? png = _browser.ExecuteScript(
            "return window.karnholt.replayApart(arguments[0], arguments[1], arguments[2], JSON.parse(arguments[3]));",
            Convert.ToBase64String(recorder.RecordingBytes), Screen.Width, Screen.Height, JsonSerializer.Serialize(images));

        AssertAlike(skia, Convert.FromBase64String(Assert.IsType<string>(png)), "every operation");
    }

    /// <summary>Fails when more than <see cref="DriftTolerance"/> of the pixels differ, keeping both pictures to look at.</summary>
    private void AssertAlike(byte[] skia, byte[] canvas, string what)
    {
        using SKBitmap expected = SKBitmap.Decode(skia);
        using SKBitmap actual = SKBitmap.Decode(canvas);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        SKColor[] a = expected.Pixels, b = actual.Pixels;
        int differing = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (Math.Abs(a[i].Red - b[i].Red) > ChannelTolerance || Math.Abs(a[i].Green - b[i].Green) > ChannelTolerance || Math.Abs(a[i].Blue - b[i].Blue) > ChannelTolerance)
            {
                differing++;
            }
        }
        double drift = differing / (double)a.Length;
        _output.WriteLine(FormattableString.Invariant($"{what}, canvas against Skia: {drift:P3} of the pixels differ"));
        if (drift > DriftTolerance)
        {
            string folder = Path.Combine(Path.GetTempPath(), "karnholt-browser-frame", what.Replace(' ', '-'));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "canvas.png"), canvas);
            File.WriteAllBytes(Path.Combine(folder, "skia.png"), skia);
            Assert.Fail(FormattableString.Invariant($"{what}: {drift:P2} of the canvas's pixels differ from Skia's drawing (at most {DriftTolerance:P2}); both are in {folder}"));
        }
    }

    /// <summary>Services the server until the script gives something, at most <see cref="LobbyLimit"/>.</summary>
    private void WaitFor(string script)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < LobbyLimit)
        {
            if (_browser.ExecuteScript("return " + script + ";") != null)
            {
                return;
            }
            ServiceFor(TimeSpan.FromMilliseconds(50));
        }
        Assert.Fail("the page never answered " + script);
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

    /// <summary>What the page logged since the last look, at <paramref name="least"/> or above; a script's failure is severe.</summary>
    private List<string> BrowserLog(OpenQA.Selenium.LogLevel least = OpenQA.Selenium.LogLevel.All)
    {
        var lines = new List<string>();
        foreach (OpenQA.Selenium.LogEntry entry in _browser.Manage().Logs.GetLog(OpenQA.Selenium.LogType.Browser))
        {
            if (entry.Level >= least)
            {
                lines.Add(entry.Level + " " + entry.Message);
            }
        }
        return lines;
    }

    private sealed record PageStatus(string Scene, bool LoggedIn, int? LobbyFrame, int? UserId, string DeviceId, int Errors, int? HeroX, int? HeroZ, bool HeroAttacking)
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
                root.GetProperty("errors").GetInt32(),
                Number(root, "heroX"),
                Number(root, "heroZ"),
                root.GetProperty("heroAttacking").GetBoolean());
        }

        private static int? Number(JsonElement root, string name) =>
            root.GetProperty(name).ValueKind == JsonValueKind.Number ? root.GetProperty(name).GetInt32() : null;
    }
}
