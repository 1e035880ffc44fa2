using System;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Headless.Tests;

/// <summary>The built host run as a user runs it, into a data folder of the test's own.</summary>
public sealed class HostRunTests : IDisposable
{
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

        HeadlessRun run = await HeadlessRun.RunAsync("--data", _data, "--frames", "600");

        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + "\n" + run.Output);
        string[] lines = run.StandardOutput.TrimEnd().Split('\n');
        Assert.Matches(new Regex("^lobby reached at frame [0-9]+, logged in as user id [0-9]+, 0 errors, " + warnings + " warnings?$"), lines[^1]);
        // The client logs each scene event once; the host does not repeat it.
        Assert.Single(Regex.Matches(run.StandardOutput, "SceneLoaded:? LobbyScene"));
        if (situation == "damaged preferences")
        {
            Assert.Contains("is damaged", run.Errors, StringComparison.Ordinal);
        }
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
}
