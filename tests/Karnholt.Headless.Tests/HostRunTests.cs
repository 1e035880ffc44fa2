using System;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Karnholt.Fixtures;
using SkiaSharp;
using Xunit;

namespace Karnholt.Headless.Tests;

/// <summary>The built host run as a user runs it, into a data folder of the test's own.</summary>
[Collection(Collection)]
public sealed class HostRunTests : IDisposable
{
    /// <summary>The host runs whose timing a fight beside them would upset.</summary>
    public const string Collection = "host runs in real time";

    private readonly string _data = Directory.CreateTempSubdirectory("karnholt-run-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Theory]
    [InlineData("clean", 0)]
    [InlineData("damaged preferences", 1)]
    [InlineData("corrupt downloaded table", 1)]
    public async Task ARecoveredFaultIsAWarningTheRunStillReachesItsGoal(string situation, int warnings)
    {
        switch (situation)
        {
            case "damaged preferences":
                File.WriteAllText(Path.Combine(_data, "preferences.dat"), "not a store");
                break;
            case "corrupt downloaded table":
                Directory.CreateDirectory(Path.Combine(_data, "Config"));
                File.WriteAllText(Path.Combine(_data, "Config", "map"), "{\"ConfigVersion\":9,\"Configs\":{");
                break;
        }

        HeadlessRun run = await HeadlessRun.RunAsync("--data", _data, "--no-fight", "--frames", "600");

        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + "\n" + run.Output);
        string[] lines = run.StandardOutput.TrimEnd().Split('\n');
        Assert.Matches(new Regex("^lobby reached at frame [0-9]+, logged in as user id [0-9]+, 0 errors, " + warnings + " warnings?$"), lines[^1]);
        // The client logs each scene event once; the host does not repeat it.
        Assert.Single(Regex.Matches(run.StandardOutput, "SceneLoaded:? LobbyScene"));
        // The transport named is the one the phone build speaks; the rest after the login is no connection step.
        Assert.Contains("Connect to 127.0.0.1:5055 (udp)", run.StandardOutput, StringComparison.Ordinal);
        Assert.DoesNotContain("connection: None", run.Output, StringComparison.Ordinal);
        if (situation == "damaged preferences")
        {
            Assert.Contains("is damaged", run.Errors, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each way the host stops short of running the client to its goal, with its last line ({data} the data folder) and
    /// its exit code: a local server that cannot start in the data folder, a signal.
    /// </summary>
    [Theory]
    [InlineData("damaged players file", 2, "^--data: the local server cannot start in '{data}/LocalServer': '{data}/LocalServer/players\\.db' is not a SQLite database \\(its header is damaged\\)$")]
    [InlineData("file in the server folder's place", 2, "^--data: the local server cannot start in '{data}/LocalServer': .+$")]
    [InlineData("server folder not writable", 2, "^--data: the local server cannot start in '{data}/LocalServer': '{data}/LocalServer/players\\.db' cannot be opened as a player store: SQLite Error 14: 'unable to open database file'\\.$")]
    [InlineData("SIGINT", 130, "^lobby not reached, stopped by SIGINT at frame [0-9]+: still getting the settings and choosing a game server, 0 errors, 0 warnings$")]
    [InlineData("SIGTERM", 143, "^lobby not reached, stopped by SIGTERM at frame [0-9]+: still getting the settings and choosing a game server, 0 errors, 0 warnings$")]
    public async Task AStoppedRunSaysWhyInItsLastLineOnStandardError(string situation, int exitCode, string lastLine)
    {
        string shots = Path.Combine(_data, "shots");
        HeadlessRun run;
        if (situation.StartsWith("SIG", StringComparison.Ordinal))
        {
            run = await HeadlessRun.RunAndSignalAsync("connection: ReceivingConfig", situation == "SIGINT" ? HeadlessRun.SigInt : HeadlessRun.SigTerm, "--data", _data, "--screenshots", shots);
        }
        else
        {
            string folder = Path.Combine(_data, LocalServerHost.FolderName);
            if (situation == "file in the server folder's place")
            {
                File.WriteAllText(folder, "x");
            }
            else if (situation == "damaged players file")
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "players.db"), "not a database, long enough to be read as one that is damaged");
            }
            else
            {
                // Even the superuser cannot make files there.
                File.CreateSymbolicLink(folder, "/proc/self");
            }
            run = await HeadlessRun.RunAsync("--data", _data);
        }

        AssertFailed(run, exitCode, lastLine.Replace("{data}", Regex.Escape(_data), StringComparison.Ordinal));
        if (exitCode == 2)
        {
            // One line and nothing else: no run started.
            Assert.Empty(run.StandardOutput);
            Assert.Single(run.Lines);
        }
        else
        {
            Assert.True(File.Exists(Path.Combine(shots, "final.png")), run.Output);
        }
    }

    [Fact]
    public async Task EachSceneIsPicturedAsShownTheLoadingSceneAtItsLastFrameTheLobbyASecondIn()
    {
        string shots = Path.Combine(_data, "shots");

        HeadlessRun run = await HeadlessRun.RunAsync("--data", _data, "--no-fight", "--screenshots", shots, "--frames", "600");

        Assert.True(run.ExitCode == 0, run.Output);
        int lobbyActive = FrameOf(run, "] scene LobbyScene active");
        int loadingActive = FrameOf(run, "] scene LoadingScene active");
        int loadingPicture = FrameOf(run, "01-LoadingScene.png");
        // A frame is 0.1 s of game time at most, so a loading scene left within 10 frames was left within its first
        // second, and is pictured at its last frame. A loaded machine's slow downloads may keep it up longer: then it is
        // pictured once shown for that second, and never after it was left.
        if (lobbyActive - loadingActive < 10)
        {
            Assert.Equal(lobbyActive, loadingPicture);
        }
        else
        {
            Assert.InRange(loadingPicture, loadingActive + 10, lobbyActive);
        }
        int lobbyPicture = FrameOf(run, "02-LobbyScene.png");
        // A second of game time: 60 frames at 60 fps, fewer on a loaded machine, whose long frames the pacer caps at 0.1 s.
        Assert.InRange(lobbyPicture - lobbyActive, 10, 70);
        using (SKBitmap loading = SKBitmap.Decode(Path.Combine(shots, "01-LoadingScene.png")))
        {
            // The bar is drawn, filled from its left end as far as the load had come by the scene's last frame (a load
            // over within a frame or two leaves it empty), and the title is written above it.
            static bool Orange(SKColor c) => c.Red > 200 && c.Green > 100 && c.Blue < 100;
            SKColor barStart = loading.GetPixel(260, 560);
            SKColor barEnd = loading.GetPixel(1020, 560);
            bool emptyTrack = Math.Abs(barStart.Red - barEnd.Red) + Math.Abs(barStart.Green - barEnd.Green) + Math.Abs(barStart.Blue - barEnd.Blue) < 12;
            SKColor rim = loading.GetPixel(1039, 560);
            Assert.True(rim.Red > 150, "no bar: its rim at " + rim);
            Assert.True(Orange(barStart) || (emptyTrack && !Orange(barEnd)), "bar at " + barStart + ", its right end at " + barEnd);
            Assert.True(CountWhite(loading, new SKRectI(440, 250, 840, 350)) > 1000, "no title");
        }
        // The busy wheel turned between the lobby's picture and the last one.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(shots, "02-LobbyScene.png")), File.ReadAllBytes(Path.Combine(shots, "final.png")));
    }

    [Fact]
    public async Task ARunPastItsTimeLimitIsKilledAndEndsWithMinusOne()
    {
        // A run to the lobby paces a few seconds of frames in real time.
        HeadlessRun run = await HeadlessRun.RunAsync(300, "--data", _data);

        Assert.Equal(-1, run.ExitCode);
        Assert.EndsWith("(killed after 300 ms)", run.Lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task ADataPathThatIsAFileIsOneLineAndExitTwo()
    {
        string file = Path.Combine(_data, "file");
        File.WriteAllText(file, "x");

        HeadlessRun run = await HeadlessRun.RunAsync("--data", file);

        Assert.Equal(2, run.ExitCode);
        Assert.Empty(run.StandardOutput);
        Assert.StartsWith("--data: cannot write into '" + file + "'", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// A failed run as a user meets it: its exit code, its last line matching <paramref name="lastLine"/> and on standard
    /// error, no stack trace; a run to a frame limit retried at most once a second of its game time, one warning a failure.
    /// </summary>
    internal static void AssertFailed(HeadlessRun run, int exitCode, string lastLine)
    {
        Assert.True(run.ExitCode == exitCode, "exit " + run.ExitCode + "\n" + run.Output);
        // The last line the host wrote is standard error's: the two streams' lines interleave in no fixed order.
        string last = run.Errors.TrimEnd('\n').Split('\n')[^1];
        Assert.Matches(new Regex(lastLine), last);
        Assert.EndsWith(last + "\n", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain(last, run.StandardOutput, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
        Match warnings = Regex.Match(last, "within [0-9]+ frames.*, ([0-9]+) warnings?$");
        if (warnings.Success)
        {
            // The client waits out a retry on game time, which a loaded machine's frames, up to 0.1 s each, stretch
            // past a sixtieth of a second a frame: the run's own game time at its last frame bounds the failures, the
            // first one and then one a second.
            MatchCollection gameTimes = Regex.Matches(run.StandardOutput, "] game time ([0-9.]+) s,");
            Assert.True(gameTimes.Count > 0, "no game time told\n" + run.Output);
            double seconds = double.Parse(gameTimes[^1].Groups[1].Value, CultureInfo.InvariantCulture);
            int failures = int.Parse(warnings.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(failures <= (int)seconds + 1, "more than one retry a second: " + failures + " failures in " + seconds + " s of game time\n" + run.Output);
        }
    }

    private static int FrameOf(HeadlessRun run, string text)
    {
        string line = Assert.Single(run.Lines, line => line.Contains(text, StringComparison.Ordinal));
        return int.Parse(line[1..line.IndexOf(']', StringComparison.Ordinal)].Trim(), CultureInfo.InvariantCulture);
    }

    private static int CountWhite(SKBitmap picture, SKRectI area)
    {
        int white = 0;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            for (int x = area.Left; x < area.Right; x++)
            {
                SKColor c = picture.GetPixel(x, y);
                white += c.Red > 230 && c.Green > 230 && c.Blue > 230 ? 1 : 0;
            }
        }
        return white;
    }
}
