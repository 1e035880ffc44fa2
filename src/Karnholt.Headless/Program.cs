#pragma warning disable RS0030 // the console host is the one place that writes to the console
using System;
using System.Globalization;
using Engine;
using Engine.Hosts;

namespace Karnholt.Headless;

/// <summary>Boots the engine with the client's scenes as the phone build and runs it in real time.</summary>
internal static partial class Program
{
    private static readonly System.Text.RegularExpressions.Regex ColourMarkup = ColourMarkupPattern();

    private static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        HostOptions options = HostOptions.Parse(args, out string? error);
        if (options.ShowHelp && error == null)
        {
            Console.WriteLine(HostOptions.Help);
            return 0;
        }
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("(--help lists the options)");
            return 2;
        }
        // Registered before anything lasts long, so a stop at any point still ends with the summary.
        using var interruption = new Interruption();
        // A data folder that cannot take the run is said before anything else is printed.
        error = options.PrepareFolders();
        using LocalServerHost? localServer = error == null ? LocalServerHost.StartUnlessElsewhere(options, Console.Out, Console.Error, out error) : null;
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        // Before the reset: loading the preferences may already have something to say.
        EngineLog.Output = WriteLog;
        ClientHost client = ClientHost.Boot(options.DataFolder);
        Clock.UseSystem();
        // The boot leaves the phone's SDKs as simulations that record every call and always answer (a phone online has
        // an ad ready), and the client's simulated device and page behind its own bridges.
        AdsSdk.Current = new SimulatedAdsSdk { Ready = true };
        // The client logs its own scene events; the host only watches for the goal.
        Scenes.Activated += scene => Console.WriteLine($"[{Time.FrameCount,6}] scene {scene} active");
        ScreenshotWriter? screenshots = options.ScreenshotFolder == null ? null : new ScreenshotWriter(options.ScreenshotFolder, Console.Out);

        Console.WriteLine($"karnholt headless: at most {options.Frames} frames at {options.FramesPerSecond} fps, data in {options.DataFolder}");
        Console.WriteLine(localServer?.Description ?? "settings host: " + options.SettingsHost);
        LocalServerHost.PointClient(localServer, options);
        var session = new SessionWatch(Console.Out);
        client.Start();

        client.Pacing = new FramePacer(options.FramesPerSecond).WaitForNextFrame;
        void AfterFrame(int frame)
        {
            localServer?.Service();
            session.AfterFrame();
            screenshots?.AfterFrame();
            if (frame % options.FramesPerSecond == 0)
            {
                Console.WriteLine($"[{Time.FrameCount,6}] game time {Time.FrameTime:0.00} s, {Time.FixedStepCount} physics steps, scene {Scenes.ActiveSceneName}");
            }
        }
        int frames = 0;
        client.RunUntil(() => client.LobbyFrame != null || interruption.Received != null, options.Frames, frame => { frames = frame; AfterFrame(frame); });
        FightRun? fight = null;
        if (!options.NoFight && client.LobbyFrame != null && interruption.Received == null)
        {
            fight = FightRun.Begin(Console.Out, screenshots);
            client.RunUntil(() => fight.Done || interruption.Received != null, options.Frames - frames, frame => AfterFrame(frames + frame));
        }
        bool reached = client.LobbyFrame != null && (fight == null || fight.Done);
        if (screenshots != null && reached)
        {
            // The popups of the road to the lobby are still fading out: the last picture shows the lobby once they are gone.
            client.RunUntil(() => interruption.Received != null, options.FramesPerSecond / 2, AfterFrame);
        }

        screenshots?.WriteFinal();
        var summary = new RunSummary(client.LobbyFrame, options.Frames, EngineLog.ProblemCount, EngineLog.Count(LogType.Warning))
        {
            UserId = ClientHost.IsLoggedIn ? Hero.Instance.UserId : null,
            Cause = client.LobbyFrame == null ? session.NotReachedCause : null,
            StoppedBy = reached ? null : interruption.Received,
            Frame = Time.FrameCount,
            Fight = fight?.Reached,
            FightDone = fight?.Done ?? false,
            CrashFile = CrashReportManager.Instance?.CrashFilePath,
        };
        (summary.ExitCode == 0 ? Console.Out : Console.Error).WriteLine(summary.Line);
        return summary.ExitCode;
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
