using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The standalone server's command line: what it refuses, what it prints, and the identity it keeps.</summary>
[SupportedOSPlatform("linux")]
public sealed class StandaloneTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("karnholt-standalone-").FullName;

    [Theory]
    [InlineData("--port abc", "--port 'abc': not a port (0 to 65535)")]
    [InlineData("--ws-port 65536", "--ws-port '65536': not a port (0 to 65535)")]
    [InlineData("--web-port -1", "--web-port '-1': not a port (0 to 65535)")]
    [InlineData("--address ::1", "--address '::1': not an IPv4 address")]
    [InlineData("--seed 1.5", "--seed '1.5': not a whole number")]
    [InlineData("--memory --port", "--port needs a value")]
    [InlineData("--allow-origin https://game.example.org/page", "--allow-origin 'https://game.example.org/page': not an origin (scheme, host and port, such as https://game.example.org)")]
    [InlineData("--verbose", "unknown option '--verbose'")]
    [InlineData("--round-seconds 4.9", "--round-seconds '4.9': not a number of seconds from 5 to 3600")]
    [InlineData("--round-seconds 3601", "--round-seconds '3601': not a number of seconds from 5 to 3600")]
    [InlineData("--room-size 0", "--room-size '0': not a number of players from 1 to 32")]
    [InlineData("--room-size 33", "--room-size '33': not a number of players from 1 to 32")]
    public void ARefusedOptionIsNamedWithItsReasonAndNothingRuns(string commandLine, string refusal)
    {
        (int exit, string output, string problems) = Run(commandLine.Split(' '));

        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.Equal(refusal + "\n(--help lists the options)\n", problems);
    }

    [Fact]
    public void TheRoomsEdgesAreTaken()
    {
        (int exit, _, string problems) = Run(["--round-seconds", "5", "--room-size", "1", "--round-seconds", "3600", "--room-size", "32", "--no-bots", "--help"]);

        Assert.Equal((0, string.Empty), (exit, problems));
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        (int exit, string output, string problems) = Run(["--help"]);

        Assert.Equal(0, exit);
        Assert.Empty(problems);
        foreach (string option in new[] { "--data DIR", "--memory", "--address IP", "--port N", "--ws-port N", "--web-port N", "--seed N", "--new-identity", "--web [DIR]", "--web-build-port N", "--allow-origin ORIGIN", "--round-seconds S", "--room-size N", "--no-bots", "--help" })
        {
            Assert.Contains("  " + option + " ", output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void APortInUseIsNamedInOneLine()
    {
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;

        (int exit, string output, string problems) = Run(["--memory", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.Equal("cannot start the local server: the game server cannot listen for UDP on 127.0.0.1:" + port + " (the port is in use)\n", problems);
    }

    [Fact]
    public async Task ThePrintedSettingsHostServesTheSettingsAndTheIdentityIsKeptFromOneStartToTheNext()
    {
        string first = await RunUntilStoppedAsync("--data", _data, "--address", "127.0.0.3");
        string keyFile = Path.Combine(_data, IdentityKeyFile.FileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        string again = await RunUntilStoppedAsync("--data", _data);
        string renewed = await RunUntilStoppedAsync("--data", _data, "--new-identity");
        string inMemory = await RunUntilStoppedAsync("--memory");

        Assert.Equal(Identity(first), Identity(again));
        Assert.NotEqual(Identity(first), Identity(renewed));
        Assert.NotEqual(Identity(renewed), Identity(inMemory));
        Assert.Contains("(the client's --server-identity; kept in " + keyFile + ")", again, StringComparison.Ordinal);
        Assert.Contains("(the client's --server-identity; new each start)", inMemory, StringComparison.Ordinal);
        Assert.EndsWith("stopped\n", first, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("readable by others", "identity.key' may be read by others (mode 644): make it its owner's only (chmod 600), or delete it for a new identity")]
    [InlineData("damaged", "identity.key' holds no server identity key (")]
    public void AKeptIdentityThatCannotBeTrustedIsRefusedInOneLine(string found, string refusal)
    {
        string keyFile = Path.Combine(_data, IdentityKeyFile.FileName);
        IdentityKeyFile.LoadOrCreate(_data, renew: false).Dispose();
        if (found == "damaged")
        {
            File.WriteAllText(keyFile, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        }
        else
        {
            File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        (int exit, string output, string problems) = Run(["--data", _data]);

        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.StartsWith("cannot start the local server: '" + keyFile, problems, StringComparison.Ordinal);
        Assert.Contains(refusal, problems, StringComparison.Ordinal);
        Assert.Single(problems.TrimEnd('\n').Split('\n'));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    private static (int Exit, string Output, string Problems) Run(string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var problems = new StringWriter { NewLine = "\n" };
        int exit = Program.Run(args, output, problems, new CancellationToken(canceled: true));
        return (exit, output.ToString(), problems.ToString());
    }

    /// <summary>Runs the server until its settings host has answered the client's settings request, then stops it; returns what it printed.</summary>
    private static async Task<string> RunUntilStoppedAsync(params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        TextWriter shared = TextWriter.Synchronized(output);
        var problems = new StringWriter();
        using var stop = new CancellationTokenSource();
        Task<int> run = Task.Run(() => Program.Run(args, shared, problems, stop.Token));
        try
        {
            Match host = Match.Empty;
            for (int i = 0; i < 500 && !run.IsCompleted && !(host = Regex.Match(Text(shared, output), "^settings host: (\\S+) \\(the client's --settings-host\\)$", RegexOptions.Multiline)).Success; i++)
            {
                await Task.Delay(10);
            }
            Assert.True(host.Success, "no settings host printed: " + Text(shared, output) + problems);
            string settings = LoginTests.Get(host.Groups[1].Value + "/settings/client/android/1601");
            string address = new Uri(host.Groups[1].Value).Host;
            Assert.Contains("\"domain\":\"" + address + "\"", settings, StringComparison.Ordinal);
            Assert.Matches("game port: [0-9]+ \\(udp, " + Regex.Escape(address) + "\\)", Text(shared, output));
        }
        finally
        {
            await stop.CancelAsync();
        }
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Empty(problems.ToString());
        return Text(shared, output);
    }

    private static string Text(TextWriter shared, StringWriter output)
    {
        lock (shared)
        {
            return output.ToString();
        }
    }

    private static string Identity(string printed) => Regex.Match(printed, "^server identity: (\\S+) ", RegexOptions.Multiline).Groups[1].Value;
}
