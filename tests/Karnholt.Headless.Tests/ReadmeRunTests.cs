using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Headless.Tests;

/// <summary>
/// The README's server run alone and the client against it, each line run as written from the repository's root
/// (<c>dotnet run</c> checks the build first), the client stopping at the lobby. Both programs keep their data in a
/// user data folder of the test's own.
/// </summary>
[Collection(HostRunTests.Collection)]
public sealed partial class ReadmeRunTests : IDisposable
{
    /// <summary>Far above a build check and the server's start on a loaded machine; only an upper bound.</summary>
    private const int ServerStartLimitInMs = 180_000;

    private const int ClientLimitInMs = 2 * HeadlessRun.TimeLimitInMs;
    private const int KillWaitInMs = 10_000;

    private readonly string _home = Directory.CreateTempSubdirectory("karnholt-readme-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public async Task TheClientAgainstTheServerRunAloneReachesTheLobbyAsTheReadmeWritesThem()
    {
        (string[] server, string[] client) = ReadmeBlock();
        // Both programs' default data folders are under the user's data folder, here the test's own.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = _home };
        var output = new StringBuilder();
        var identity = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = new Process { StartInfo = HeadlessRun.Command(DocsTests.Root, environment, server) };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                identity.TrySetResult(null);
                return;
            }
            Append(output, e.Data);
            if (IdentityLine().Match(e.Data) is { Success: true } line)
            {
                identity.TrySetResult(line.Groups[1].Value);
            }
        };
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string? key = null;
            try
            {
                key = await identity.Task.WaitAsync(TimeSpan.FromMilliseconds(ServerStartLimitInMs));
            }
            catch (TimeoutException)
            {
            }
            Assert.True(key != null, "the server printed no identity:\n" + Text(output));
            Assert.Contains("players: " + Path.Combine(_home, "Karnholt", "LocalServer"), Text(output), StringComparison.Ordinal);

            string[] line = [.. Array.ConvertAll(client, a => a == "KEY" ? key : a), .. Array.IndexOf(client, "--no-fight") < 0 ? ["--no-fight"] : Array.Empty<string>()];
            HeadlessRun run = await HeadlessRun.RunCommandAsync(ClientLimitInMs, DocsTests.Root, environment, line);

            Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + "\n" + run.Output + "\nthe server:\n" + Text(output));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(KillWaitInMs);
        }
    }

    /// <summary>The README's block of the server run alone and, on the next line, the client against it.</summary>
    private static (string[] Server, string[] Client) ReadmeBlock()
    {
        string[] lines = File.ReadAllLines(Path.Combine(DocsTests.Root, "README.md"));
        int at = Array.FindIndex(lines, l => l.StartsWith("    dotnet run --project src/Karnholt.LocalServer -- ", StringComparison.Ordinal));
        Assert.True(at >= 0 && at + 1 < lines.Length, "the README has no block running the server alone");
        Assert.StartsWith("    dotnet run --project src/Karnholt.Headless -- ", lines[at + 1], StringComparison.Ordinal);
        Assert.Contains(" --server-identity KEY", lines[at + 1], StringComparison.Ordinal);
        return (Words(lines[at]), Words(lines[at + 1]));
    }

    private static string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static void Append(StringBuilder output, string? line)
    {
        if (line != null)
        {
            lock (output)
            {
                output.Append(line).Append('\n');
            }
        }
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }

    [GeneratedRegex("^server identity: ([A-Za-z0-9+/=]+) ")]
    private static partial Regex IdentityLine();
}
