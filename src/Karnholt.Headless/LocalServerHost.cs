using System;
using System.IO;
using System.Net;
using Karnholt.LocalServer;
using Realtime;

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

    /// <summary>The local server's settings host, which the client is to use.</summary>
    public string SettingsHost => _server.SettingsHost;

    /// <summary>Peers whose every connect reaches the local game server.</summary>
    public IPeerFactory PeerFactory => new PeerFactory(new IPEndPoint(IPAddress.Loopback, _server.GamePort));

    /// <summary>Starts the local server with its store in the host's data folder; null when another settings host is set.</summary>
    public static LocalServerHost? StartUnlessElsewhere(HostOptions options, TextWriter output)
    {
        if (options.SettingsHost != null)
        {
            output.WriteLine("settings host: " + options.SettingsHost);
            return null;
        }
        var server = KarnholtServer.Start(new ServerOptions { DataFolder = Path.Combine(options.DataFolder, "LocalServer") });
        output.WriteLine("local server: settings host " + server.SettingsHost + ", game server udp 127.0.0.1:" + server.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new LocalServerHost(server);
    }

    public void Service() => _server.Service();

    public void Dispose() => _server.Dispose();
}
