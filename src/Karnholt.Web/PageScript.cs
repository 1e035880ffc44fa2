using System;
using System.Runtime.InteropServices.JavaScript;
using System.Threading.Tasks;

namespace Karnholt.Web;

/// <summary>The page's own script (wwwroot/karnholt.js), as the client calls it.</summary>
internal static partial class PageScript
{
    public const string Module = "karnholt";

    /// <summary>Loads the script; everything else here needs it first.</summary>
    public static Task Load() => JSHost.ImportAsync(Module, "../karnholt.js");

    /// <summary>The text of the page's "host.json": where the settings host and the game server are.</summary>
    [JSImport("readHostConfig", Module)]
    public static partial Task<string> ReadHostConfig();

    /// <summary>Hands the page the client's message door and frame, and starts the animation frames.</summary>
    [JSImport("start", Module)]
    public static partial void Start(
        [JSMarshalAs<JSType.Function<JSType.String, JSType.String, JSType.String>>] Action<string, string, string> sendMessage,
        [JSMarshalAs<JSType.Function<JSType.Number>>] Action<double> frame);

    /// <summary>Calls one of the page's bridge functions ("CallNative_...").</summary>
    [JSImport("callPage", Module)]
    public static partial void CallPage(string function, [JSMarshalAs<JSType.Array<JSType.String>>] string[] args);

    [JSImport("storageGet", Module)]
    public static partial string? StorageGet(string key);

    [JSImport("storageSet", Module)]
    public static partial void StorageSet(string key, string value);

    /// <summary>What the client reached, for the page and whoever watches it.</summary>
    [JSImport("setStatus", Module)]
    public static partial void SetStatus(string json);

    [JSImport("log", Module)]
    public static partial void Log(int level, string message);

    /// <summary>Loads the shipped font into the page, so its canvas draws the very glyphs the client measures.</summary>
    [JSImport("loadFont", Module)]
    public static partial Task LoadFont([JSMarshalAs<JSType.MemoryView>] ArraySegment<byte> font);

    /// <summary>An image's pixels (straight RGBA, rows top first), named by its id in the recordings.</summary>
    [JSImport("defineImage", Module)]
    public static partial void DefineImage(int id, int width, int height, [JSMarshalAs<JSType.MemoryView>] Span<byte> rgba);

    /// <summary>Replays one frame's recording on the canvas; the page copies what it keeps.</summary>
    [JSImport("draw", Module)]
    public static partial void Draw([JSMarshalAs<JSType.MemoryView>] Span<byte> recording);

    /// <summary>Whether the page wants the next frame recorded complete (a picture of it is being taken).</summary>
    [JSImport("takeCompleteFrameRequest", Module)]
    public static partial bool TakeCompleteFrameRequest();

    /// <summary>How many keyboard and pointer events the page queued since they were last taken.</summary>
    [JSImport("inputCount", Module)]
    public static partial int InputCount();

    /// <summary>The queued keyboard and pointer events, oldest first, as <see cref="PageInput"/> reads them.</summary>
    [JSImport("takeInput", Module)]
    [return: JSMarshalAs<JSType.Array<JSType.String>>]
    public static partial string[] TakeInput();

    /// <summary>The canvas as a PNG, base64.</summary>
    [JSImport("capturePng", Module)]
    public static partial string CapturePng();
}
