/*
 * Runs the headless host twice as its own process over one data directory and judges it by the
 * lines it prints. The first run has to log in as a new player and reach the lobby; the second has
 * to print the same hero line without a new player, so it depends on the data the first one left.
 * Dispose deletes that directory after the test.
 */
using System;
using System.IO;
using System.Linq;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.EndToEnd.Tests;

public sealed class LoginTests : IDisposable
{
    /// <summary>
    /// The random name gives each test instance its own directory, so the first run finds no player
    /// from an earlier test.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "karnholt-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }

    private static string Only(HeadlessRun run, string prefix)
    {
        // Returns the text after the prefix; no match or several fail with the run's whole output.
        string[] lines = run.Lines.Where(line => line.Contains(prefix, StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, prefix + " should be printed once:\n" + run.Output);
        return lines[0][(lines[0].IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..];
    }

    [Fact]
    public async System.Threading.Tasks.Task TheHostConnectsToTheLocalServerLogsInReachesTheLobbyAndComesBackAsTheSameHero()
    {
        HeadlessRun first = await HeadlessRun.RunAsync("--data", _data, "--no-fight");

        Assert.True(first.ExitCode == 0, first.Output);
        // Skips the marker's 14 characters and keeps the first word: "] connection: Connecting x"
        // gives "Connecting".
        string[] steps = first.Lines.Where(line => line.Contains("] connection: ", StringComparison.Ordinal))
            .Select(line => line[(line.IndexOf("] connection: ", StringComparison.Ordinal) + 14)..].Split(' ')[0]).ToArray();
        // The rest before and after the sequence is no step of it.
        Assert.Equal(["ReceivingConfig", "Connecting", "Authentication"], steps);
        Assert.Contains(first.Lines, line => line.EndsWith("login: InProgress", StringComparison.Ordinal));
        Assert.Contains(first.Lines, line => line.EndsWith("login: Valid", StringComparison.Ordinal));
        string hero = Only(first, "] hero: ");
        Assert.StartsWith("user id ", hero, StringComparison.Ordinal);
        Assert.Contains("LocalServer: new player", first.Output, StringComparison.Ordinal);
        int loggedIn = Array.FindIndex(first.Lines, line => line.EndsWith("login: Valid", StringComparison.Ordinal));
        int lobby = Array.FindIndex(first.Lines, line => line.EndsWith("OnSceneLoaded: LobbyScene", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the login must be found before the order means
        // anything.
        Assert.True(loggedIn >= 0 && lobby > loggedIn, "the lobby is set up after the login:\n" + first.Output);
        Assert.Matches("^lobby reached at frame [0-9]+, logged in as " + hero.Split(',')[0] + ", 0 errors", first.StandardOutput.TrimEnd().Split('\n')[^1]);

        HeadlessRun second = await HeadlessRun.RunAsync("--data", _data, "--no-fight");

        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Equal(hero, Only(second, "] hero: "));
        Assert.DoesNotContain("LocalServer: new player", second.Output, StringComparison.Ordinal);
    }
}
