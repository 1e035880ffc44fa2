using System;
using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Engine;
using Engine.Rendering;

namespace Karnholt.Web;

/// <summary>
/// The client in the page: booted once through <see cref="ClientHost"/> as the browser build, pointed where the
/// page's server says, its frames pumped by the page's animation frames and its state reported to the page.
/// </summary>
internal static class BrowserClient
{
    /// <summary>The persistent data folder: the runtime's in-memory files; what must outlive a reload is in the page's storage.</summary>
    private const string DataFolder = "/karnholt";
    private const string PreferencesKey = "karnholt.preferences";

    /// <summary>A longer gap (a hidden tab) is taken as one long frame, not as a burst of steps.</summary>
    private const double MaxFrameSeconds = 0.25;

    private static readonly DrawRecorder Recorder = new();
    private static ClientHost? _host;
    private static bool _reported;
    private static int? _lastLobby;
    private static bool _lastLoggedIn;
    private static int _lastErrors;
    private static string? _lastScene;
    private static string? _lastDeviceId;
    private static (int X, int Z, bool Attacking)? _lastHero;

    public static async Task StartAsync()
    {
        await PageScript.Load();
        byte[] font = FontMetrics.ReadShippedFont();
        await PageScript.LoadFont(new ArraySegment<byte>(font));
        HostConfig? config = HostConfig.Parse(await PageScript.ReadHostConfig());

        Resources.Source = new EmbeddedResourceSource(typeof(BrowserClient).Assembly);
        Preferences.Medium = new LocalStorageMedium(PreferencesKey);
        ScreenCapture.PageCapture = static () => Convert.FromBase64String(PageScript.CapturePng());
        EngineLog.Output = static (type, message) => PageScript.Log((int)type, message);

        _host = ClientHost.BootBrowser(new BrowserPage(), DataFolder);
        if (config == null)
        {
            EngineLog.Error("The page's host.json is missing or unreadable: the client has no server to go to");
        }
        else
        {
            ClientHost.PointAt(config.SettingsHost, serverIdentity: config.ServerIdentity, webSocketServer: config.WebSocketServer);
        }
        _host.Start();
        PageScript.Start(HostMessages.Send, Frame);
    }

    private static void Frame(double seconds)
    {
        // Asked for only when there is some, so a frame without input makes no array.
        if (PageScript.InputCount() > 0)
        {
            PageInput.Apply(PageScript.TakeInput());
        }
        EngineLoop.RunFrame((float)Math.Clamp(seconds, 0.0, MaxFrameSeconds));
        Draw();
        ReportStatus();
    }

    /// <summary>Records the frame and hands it to the page: first the pixels of images it has not seen, then the list.</summary>
    private static void Draw()
    {
        ScreenCapture.Record(Recorder, complete: PageScript.TakeCompleteFrameRequest());
        foreach (Texture2D image in Recorder.NewImages)
        {
            PageScript.DefineImage(image.Id, image.Width, image.Height, Lent(image.GetRgba()));
        }
        PageScript.Draw(Lent(Recorder.RecordingBytes));
    }

    /// <summary>The bytes lent to the page for one call, which it only reads (and copies what it keeps).</summary>
    private static Span<byte> Lent(ReadOnlySpan<byte> bytes) => MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(bytes), bytes.Length);

    /// <summary>Only a change goes to the page, so a steady frame builds no text.</summary>
    private static void ReportStatus()
    {
        int? lobby = _host!.LobbyFrame;
        bool loggedIn = ClientHost.IsLoggedIn;
        int errors = EngineLog.ProblemCount;
        string scene = Scenes.ActiveSceneName;
        string deviceId = NativeManager.WebGLDeviceId;
        (int X, int Z, bool Attacking)? hero = HeroInFight();
        if (_reported && lobby == _lastLobby && loggedIn == _lastLoggedIn && errors == _lastErrors
            && ReferenceEquals(scene, _lastScene) && ReferenceEquals(deviceId, _lastDeviceId) && hero == _lastHero)
        {
            return;
        }
        _lastHero = hero;
        _reported = true;
        _lastLobby = lobby;
        _lastLoggedIn = loggedIn;
        _lastErrors = errors;
        _lastScene = scene;
        _lastDeviceId = deviceId;
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("scene", scene);
            json.WriteBoolean("loggedIn", loggedIn);
            WriteNumber(json, "lobbyFrame", lobby);
            WriteNumber(json, "userId", loggedIn ? Hero.Instance.UserId : null);
            json.WriteString("deviceId", deviceId);
            json.WriteNumber("errors", errors);
            // Where the server has the hero's character, in whole units so a steady walk says little, and whether it swings.
            WriteNumber(json, "heroX", hero?.X);
            WriteNumber(json, "heroZ", hero?.Z);
            json.WriteBoolean("heroAttacking", hero?.Attacking == true);
            json.WriteEndObject();
        }
        PageScript.SetStatus(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    private static (int X, int Z, bool Attacking)? HeroInFight()
    {
        CharacterBehaviour? character = Hero.Instance.ActiveFightCharacter;
        if (!EngineObject.IsAlive(character))
        {
            return null;
        }
        System.Numerics.Vector2 at = character!.Position;
        return ((int)MathF.Floor(at.X), (int)MathF.Floor(at.Y), character.IsAtackingState);
    }

    private static void WriteNumber(Utf8JsonWriter json, string name, int? value)
    {
        if (value is int number)
        {
            json.WriteNumber(name, number);
        }
        else
        {
            json.WriteNull(name);
        }
    }
}
