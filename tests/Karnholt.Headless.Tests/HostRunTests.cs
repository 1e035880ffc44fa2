using System;
using System.Diagnostics;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Xunit;

namespace Karnholt.Headless.Tests;

/// <summary>The built host run as a user runs it, into a data folder of the test's own.</summary>
public sealed class HostRunTests : IDisposable
{
    private const int ExitWaitMilliseconds = 60_000;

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

        (int exit, string output, string errors) = await Run("--data", _data, "--frames", "600");

        Assert.True(exit == 0, "exit " + exit + "\n" + output + errors);
        string[] lines = output.TrimEnd().Split('\n');
        Assert.Matches(new Regex("^lobby reached at frame [0-9]+, logged in as user id [0-9]+, 0 errors, " + warnings + " warnings?$"), lines[^1]);
        // The client logs each scene event once; the host does not repeat it.
        Assert.Single(Regex.Matches(output, "SceneLoaded:? LobbyScene"));
        if (situation == "damaged preferences")
        {
            Assert.Contains("is damaged", errors, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task ADataPathThatIsAFileIsOneLineAndExitTwo()
    {
        string file = Path.Combine(_data, "file");
        File.WriteAllText(file, "x");

        (int exit, string output, string errors) = await Run("--data", file);

        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.StartsWith("--data: cannot write into '" + file + "'", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    private static async Task<(int Exit, string Output, string Errors)> Run(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Karnholt.Headless.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ExitWaitMilliseconds))
        {
            process.Kill(true);
            Assert.Fail("the host did not end within " + ExitWaitMilliseconds + " ms");
        }
        return (process.ExitCode, await output, await errors);
    }
}
