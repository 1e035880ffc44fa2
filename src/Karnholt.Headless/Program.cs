#pragma warning disable RS0030 // the console host is the one place that writes to the console
using System;
using System.Globalization;
using Core;
using Engine;

namespace Karnholt.Headless;

/// <summary>Boots the engine with the client's scenes as the phone build and runs it in real time.</summary>
internal static partial class Program
{
    private static readonly System.Text.RegularExpressions.Regex ColourMarkup = ColourMarkupPattern();

    private static readonly EventObserver<SceneContextEvent> SceneEvents = new();
    private static bool _lobbyReady;

    private static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        HostOptions options = HostOptions.Parse(args, out string? error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        EngineHost.Reset(options.DataFolder);
        Clock.UseSystem();
        EngineLog.Output = WriteLog;
        GameContent.Register();
        Scenes.Activated += scene => Console.WriteLine($"[{Time.FrameCount,6}] scene {scene} active");
        SceneEvents.Subscribe(OnSceneEvent);
        ScreenshotWriter? screenshots = options.ScreenshotFolder == null ? null : new ScreenshotWriter(options.ScreenshotFolder, Console.Out);

        Console.WriteLine($"karnholt headless: {options.Frames} frames at {options.FramesPerSecond} fps, data in {options.DataFolder}");
        using LocalServerHost? localServer = LocalServerHost.StartUnlessElsewhere(options, Console.Out);
        ServerApiConfig.Host = localServer?.SettingsHost ?? options.SettingsHost!;
        if (localServer != null)
        {
            // The client insists on the game port 5055; the local server listens where the system put it.
            NetworkEngine.PeerFactory = localServer.PeerFactory;
        }
        var session = new SessionWatch(Console.Out);
        EngineHost.Start(GameContent.FirstScene);

        var pacer = new FramePacer(options.FramesPerSecond);
        for (int frame = 1; frame <= options.Frames && !_lobbyReady; frame++)
        {
            EngineLoop.RunFrame(pacer.WaitForNextFrame());
            localServer?.Service();
            session.AfterFrame();
            screenshots?.AfterFrame();
            if (frame % options.FramesPerSecond == 0 || frame == options.Frames)
            {
                Console.WriteLine($"[{Time.FrameCount,6}] game time {Time.FrameTime:0.00} s, {Time.FixedStepCount} physics steps, scene {Scenes.ActiveSceneName}");
            }
        }

        screenshots?.WriteFinal();
        int problems = EngineLog.ProblemCount;
        Console.WriteLine($"done: {Time.FrameCount} frames, {problems} errors");
        if (!_lobbyReady)
        {
            Console.Error.WriteLine($"the lobby was not reached within {options.Frames} frames");
            return 1;
        }
        return problems == 0 ? 0 : 1;
    }

    private static void OnSceneEvent(SceneContextEvent sceneEvent)
    {
        Console.WriteLine($"[{Time.FrameCount,6}] scene event {sceneEvent.Type} {sceneEvent.Scene}");
        // The lobby is set up only once the client is connected and logged in.
        _lobbyReady |= sceneEvent.Type == SceneContextEvent.EventType.SceneLoaded && sceneEvent.Scene == SceneContext.SceneName.LobbyScene && SessionWatch.IsSessionValid;
    }

    private static void WriteLog(LogType type, string message)
    {
        // The log's category prefixes carry console colour markup that a terminal would print literally.
        message = ColourMarkup.Replace(message, string.Empty);
        if (type == LogType.Log)
        {
            Console.WriteLine(message);
        }
        else
        {
            Console.Error.WriteLine(type + ": " + message);
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex("</?color(=[^>]*)?>")]
    private static partial System.Text.RegularExpressions.Regex ColourMarkupPattern();
}
