using System;
using System.Globalization;
using System.IO;
using System.Net;
using Karnholt.LocalServer;

namespace Karnholt.Headless;

/// <summary>
/// The local server inside the host's process: started before the first frame unless the command line names
/// another settings host, serviced once a frame on the main thread, stopped at exit.
/// </summary>
internal sealed class LocalServerHost : IDisposable
{
    private readonly KarnholtServer _server;

    private LocalServerHost(KarnholtServer server)
    {
        _server = server;
    }

    /// <summary>The local game server's identity key, which the client pins.</summary>
    public byte[] ServerIdentity => _server.ServerIdentity;

    /// <summary>The local server's settings host, which the client is to use.</summary>
    public string SettingsHost => _server.SettingsHost;

    /// <summary>The game server's UDP port, where the client's forced port is to be redirected.</summary>
    public int GamePort => _server.GamePort;

    /// <summary>Starts the local server with its store in the host's data folder; null when another settings host is set.</summary>
    public static LocalServerHost? StartUnlessElsewhere(HostOptions options, TextWriter output, TextWriter problems)
    {
        if (options.SettingsHost != null)
        {
            output.WriteLine("settings host: " + options.SettingsHost);
            return null;
        }
        // The server's log is its own: its findings are printed, never counted as the client's errors.
        var server = KarnholtServer.Start(new ServerOptions { DataFolder = Path.Combine(options.DataFolder, "LocalServer"), Log = new ConsoleLog(output, problems) });
        output.WriteLine("local server: settings host " + server.SettingsHost + ", game server udp 127.0.0.1:" + server.GamePort.ToString(CultureInfo.InvariantCulture));
        return new LocalServerHost(server);
    }

    /// <summary>
    /// Points the client at the local server (settings host, and the forced game port redirected to the server's),
    /// or at the settings host the command line names, whose game servers are then reached as listed.
    /// </summary>
    public static void PointClient(LocalServerHost? local, HostOptions options)
    {
        if (local == null)
        {
            ClientHost.PointAt(options.SettingsHost!, serverIdentity: options.ServerIdentity);
            return;
        }
        // Pinned: the key exchange only succeeds with the server that signs it with this run's identity.
        ClientHost.PointAt(local.SettingsHost, new IPEndPoint(IPAddress.Loopback, local.GamePort), local.ServerIdentity);
    }

    public void Service() => _server.Service();

    public void Dispose() => _server.Dispose();
}
