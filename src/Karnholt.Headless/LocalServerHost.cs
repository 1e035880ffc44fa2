using System;
using System.Data.Common;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using Karnholt.LocalServer;

namespace Karnholt.Headless;

/// <summary>
/// The local server inside the host's process: started before the first frame unless the command line names
/// another settings host, serviced once a frame on the main thread, stopped at exit.
/// </summary>
internal sealed class LocalServerHost : IDisposable
{
    /// <summary>Under the data folder: where the in-process server keeps its players.</summary>
    public const string FolderName = "LocalServer";

    /// <summary>The fight rooms' round: short, so the main command plays one to its end within a minute.</summary>
    public const double RoundSeconds = 30;

    private readonly KarnholtServer _server;
    private readonly string _folder;

    private LocalServerHost(KarnholtServer server, string folder)
    {
        _server = server;
        _folder = folder;
    }

    /// <summary>What the host prints once the server is up: its settings host and the game port the client is sent to.</summary>
    public string Description =>
        "local server: settings host " + _server.SettingsHost + ", game server udp 127.0.0.1:" + _server.GamePort.ToString(CultureInfo.InvariantCulture)
        + " (the client's connects to port 5055 go there), players in " + _folder;

    /// <summary>
    /// Starts the local server with its store under the host's data folder, unless another settings host is set
    /// (null then). A server that cannot start there is null too, with <paramref name="problem"/> saying in one line
    /// which folder and why: a damaged players file, a file in the folder's place, a folder it cannot write.
    /// </summary>
    public static LocalServerHost? StartUnlessElsewhere(HostOptions options, TextWriter output, TextWriter problems, out string? problem)
    {
        problem = null;
        if (options.SettingsHost != null)
        {
            return null;
        }
        string folder = Path.Combine(options.DataFolder, FolderName);
        try
        {
            // The server's log is its own: its findings are printed, never counted as the client's errors.
            var serverOptions = new ServerOptions
            {
                DataFolder = folder,
                Log = new ConsoleLog(output, problems),
                Rooms = { RoundSeconds = RoundSeconds },
            };
            serverOptions.Seed = options.Seed ?? serverOptions.Seed;
            var server = KarnholtServer.Start(serverOptions);
            return new LocalServerHost(server, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DbException or SocketException)
        {
            problem = "--data: the local server cannot start in '" + folder + "': " + e.Message.ReplaceLineEndings(" ");
            return null;
        }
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
        ClientHost.PointAt(local._server.SettingsHost, new IPEndPoint(IPAddress.Loopback, local._server.GamePort), local._server.ServerIdentity);
    }

    public void Service() => _server.Service();

    public void Dispose() => _server.Dispose();
}
