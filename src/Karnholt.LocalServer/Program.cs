#pragma warning disable RS0030 // the standalone server is a console host: it reports on the console
using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;

namespace Karnholt.LocalServer;

/// <summary>Runs the local server alone until Ctrl+C: <c>dotnet run --project src/Karnholt.LocalServer</c>.</summary>
internal static class Program
{
    private const string Usage = "usage: Karnholt.LocalServer [--data DIR | --memory] [--port N] [--ws-port N] [--web-port N] [--seed N] [--web [DIR]] [--web-build-port N] [--allow-origin ORIGIN]";

    private static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var options = new ServerOptions
        {
            DataFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Karnholt", "LocalServer"),
        };
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--data" when !string.IsNullOrEmpty(value):
                    options.DataFolder = Path.GetFullPath(value);
                    i++;
                    break;
                case "--memory":
                    options.DataFolder = null;
                    break;
                case "--port" when TryPort(value, out int port):
                    options.GamePort = port;
                    i++;
                    break;
                case "--ws-port" when TryPort(value, out int port):
                    options.WebSocketPort = port;
                    i++;
                    break;
                case "--web-port" when TryPort(value, out int port):
                    options.WebPort = port;
                    i++;
                    break;
                case "--web":
                    // The folder is optional: the Release publish of the browser build by default.
                    bool named = !string.IsNullOrEmpty(value) && !value.StartsWith("--", StringComparison.Ordinal);
                    options.WebBuildFolder = Path.GetFullPath(named ? value! : DefaultWebBuild());
                    i += named ? 1 : 0;
                    break;
                case "--web-build-port" when TryPort(value, out int port):
                    options.WebBuildPort = port;
                    i++;
                    break;
                case "--allow-origin" when Uri.TryCreate(value, UriKind.Absolute, out Uri? origin) && origin.AbsolutePath == "/":
                    options.AllowedOrigins = [.. options.AllowedOrigins, origin.GetLeftPart(UriPartial.Authority)];
                    i++;
                    break;
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed):
                    options.Seed = seed;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("unknown or incomplete option '" + args[i] + "'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        options.Log = ConsoleLog.Standard();
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        // A service manager's stop (SIGTERM) ends the run the same orderly way as Ctrl+C.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        KarnholtServer server;
        try
        {
            server = KarnholtServer.Start(options);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
        {
            Console.Error.WriteLine("cannot start the local server: " + e.Message);
            return 2;
        }
        using KarnholtServer running = server;
        Console.WriteLine("settings: " + server.SettingsUrl("android", ClientConfig.GameVersion));
        Console.WriteLine("game port: " + server.GamePort.ToString(CultureInfo.InvariantCulture) + " (udp, 127.0.0.1), "
            + server.GameWebSocketPort.ToString(CultureInfo.InvariantCulture) + " (ws)");
        Console.WriteLine("server identity: " + Convert.ToBase64String(server.ServerIdentity) + " (new each start; a client pins it)");
        Console.WriteLine("players: " + (options.DataFolder ?? "in memory"));
        if (server.WebBuildUrl != null)
        {
            Console.WriteLine("browser build: " + server.WebBuildUrl + " (open it in a browser)");
        }
        // Serviced on this thread, the one the engine's log counts as main: lines logged elsewhere would queue for a
        // frame loop that this host does not run. The wait ends at once on Ctrl+C.
        do
        {
            server.Service();
        }
        while (!stop.Token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(5)));
        Console.WriteLine("stopped");
        return 0;
    }

    /// <summary>
    /// Where "dotnet publish src/Karnholt.Web -c Release" puts the build: beside this project's own output in the
    /// source tree (as "dotnet run" runs it), else under the current folder taken as the repository's root.
    /// </summary>
    private static string DefaultWebBuild()
    {
        string[] publish = ["Karnholt.Web", "bin", "Release", "net10.0", "publish", "wwwroot"];
        string besideSources = Path.Combine([AppContext.BaseDirectory, "..", "..", "..", "..", .. publish]);
        return Directory.Exists(besideSources) ? besideSources : Path.Combine(["src", .. publish]);
    }

    private static bool TryPort(string? text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 0 and <= 65535;
}
