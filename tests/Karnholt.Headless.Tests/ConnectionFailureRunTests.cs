using System;
using System.IO;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Karnholt.Fixtures;
using Karnholt.LocalServer;
using Xunit;

namespace Karnholt.Headless.Tests;

/// <summary>
/// Runs whose client cannot reach the game server, each with the cause its last line gives ({host} the settings host)
/// and exit 1. Apart from the host's other runs so that their slow time-outs pass while those run.
/// </summary>
public sealed class ConnectionFailureRunTests : IDisposable
{
    private const string SettingsPath = "/settings/client/android/1601";

    private readonly string _data = Directory.CreateTempSubdirectory("karnholt-run-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Theory]
    [InlineData("settings host unreachable", "^lobby not reached within 120 frames: the settings could not be fetched from {host}" + SettingsPath + ": Connection refused .+, 0 errors, [1-9] warnings?$")]
    [InlineData("settings host answers 404", "^lobby not reached within 120 frames: the settings could not be fetched from {host}" + SettingsPath + ": HTTP 404 Not Found, 0 errors, [1-9] warnings?$")]
    [InlineData("game server not answering", "^lobby not reached within 1020 frames: the game server {address}:5055 \\(udp\\) did not answer, 0 errors, [1-9] warnings?$")]
    [InlineData("server identity not matching", "^lobby not reached within 360 frames: the key exchange with {address}:5055 \\(udp\\) failed \\(Encryption failed: the server's key exchange answer is not signed by the expected identity\\), 0 errors, [1-9] warnings?$")]
    public async Task ARunThatCannotReachTheGameServerSaysWhyInItsLastLine(string situation, string lastLine)
    {
        using var web = new LoopbackHttpServer();
        // The client insists on port 5055 of the listed server: an address of its own keeps it from whatever else holds
        // 127.0.0.1:5055 (another run of these tests, a standalone server).
        IPAddress address = ServedServer.SomeLoopbackAddress();
        using ServedServer? server = situation switch
        {
            // The server's own ephemeral game port is never reached.
            "game server not answering" => new ServedServer(address, 0),
            "server identity not matching" => new ServedServer(address, 5055),
            _ => null,
        };
        string host = situation switch
        {
            "settings host unreachable" => LoopbackHttpServer.RefusedUrl(),
            "settings host answers 404" => web.BaseUrl.TrimEnd('/'),
            _ => server!.Server.SettingsHost,
        };
        string[] args = ["--data", _data, "--settings-host", host, "--frames", Regex.Match(lastLine, "within ([0-9]+) frames").Groups[1].Value];
        if (situation == "server identity not matching")
        {
            using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            args = [.. args, "--server-identity", Convert.ToBase64String(stranger.ExportSubjectPublicKeyInfo())];
        }

        HeadlessRun run = await HeadlessRun.RunAsync(args);

        HostRunTests.AssertFailed(run, 1, lastLine.Replace("{host}", Regex.Escape(host), StringComparison.Ordinal).Replace("{address}", Regex.Escape(address.ToString()), StringComparison.Ordinal));
        server?.CheckLoggedErrors();
    }

    /// <summary>
    /// A local server in the test's process on the game port asked for, serviced on a thread of its own as the
    /// standalone server services itself; its log fails the test on an error nobody provoked.
    /// </summary>
    private sealed class ServedServer : IDisposable
    {
        private readonly RecordingLog _log = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _service;

        public ServedServer(IPAddress address, int gamePort)
        {
            Server = KarnholtServer.Start(new ServerOptions { ListenAddress = address, GamePort = gamePort, Log = _log });
            _service = new Thread(() =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    Server.Service();
                    Server.WaitForTraffic(KarnholtServer.ServiceWaitMilliseconds);
                }
            })
            { IsBackground = true };
            _service.Start();
        }

        public KarnholtServer Server { get; }

        /// <summary>One of 127.0.0.0/8 other than 127.0.0.1, drawn anew each time; Linux answers on all of them.</summary>
        public static IPAddress SomeLoopbackAddress() =>
            new([127, (byte)RandomNumberGenerator.GetInt32(1, 255), (byte)RandomNumberGenerator.GetInt32(0, 256), (byte)RandomNumberGenerator.GetInt32(1, 255)]);

        public void CheckLoggedErrors() => new LoggedErrors().Check(_log.Errors());

        public void Dispose()
        {
            _stop.Cancel();
            _service.Join(TimeSpan.FromSeconds(10));
            Server.Dispose();
            _stop.Dispose();
        }
    }
}
