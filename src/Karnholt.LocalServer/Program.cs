/*
 * Hosts the local server as a console process. Main turns Ctrl+C and SIGTERM into one cancellation
 * token and hands it to Run with the console's writers. Run has Parse fill a ServerOptions from
 * the arguments, starts the server from it, prints where clients can reach it, then services it on
 * the same thread until the token is cancelled. Parse passes value-taking options to Apply, which
 * leaves the port ones to ApplyPort. These three report a refusal as a returned string and null as
 * success, so bad input reaches the exit code without exceptions.
 */
#pragma warning disable RS0030 // the standalone server is a console host: it reports on the console
using System;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Threading;

namespace Karnholt.LocalServer;

/// <summary>Runs the local server alone until Ctrl+C: <c>dotnet run --project src/Karnholt.LocalServer</c>.</summary>
internal static class Program
{
    private static readonly string DefaultDataFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Karnholt", "LocalServer");

    /// <summary>
    /// Built anew on each read, with defaults and limits taken from fresh ServerOptions and
    /// RoomSettings objects and their constants, so those figures follow the code. The "a free one"
    /// defaults and the option names are plain text and must be kept in step with Parse by hand.
    /// </summary>
    private static string Usage => string.Join(
        Environment.NewLine,
        "usage: Karnholt.LocalServer [options]; runs the local server until Ctrl+C",
        "  --data DIR       where players.db and the identity key live (default " + DefaultDataFolder + ")",
        "  --memory         keep players in memory, with a new identity each start",
        "  --address IP     the IPv4 address to listen on and to list as the game server (default 127.0.0.1)",
        "  --port N         the game server's UDP port; the phone build connects to 5055 (default 0: a free one)",
        "  --ws-port N      the game server's WebSocket port (default 0: a free one)",
        "  --web-port N     the settings web server's port (default 0: a free one)",
        "  --seed N         seeds the draws of upgrades, resource packs, quests and the fight rooms: bots, deploy points, pickups (default " + new ServerOptions().Seed.ToString(CultureInfo.InvariantCulture) + ")",
        "  --new-identity   replace the kept identity key; clients pinned to the old one refuse this server",
        "  --web [DIR]      serve the published browser build from DIR (default the Release publish of src/Karnholt.Web)",
        "  --web-build-port N  the browser build's port (default 0: a free one)",
        "  --allow-origin ORIGIN  another origin whose pages may read the settings host's answers",
        "  --round-seconds S  the length of a fight room's round, " + RoomSettings.MinRoundSeconds.ToString(CultureInfo.InvariantCulture) + " to "
            + RoomSettings.MaxRoundSeconds.ToString(CultureInfo.InvariantCulture) + " (default " + new RoomSettings().RoundSeconds.ToString(CultureInfo.InvariantCulture) + ")",
        "  --room-size N    players of a fight room, clients and bots, 1 to " + RoomSettings.MaxSize.ToString(CultureInfo.InvariantCulture)
            + " (default " + new RoomSettings().Size.ToString(CultureInfo.InvariantCulture) + ")",
        "  --no-bots        fight rooms hold only clients",
        "  --help           this list");

    private static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the process alive after the handler returns. Without it the runtime would end
            // the process at once, and Run would not get to leave its loop and dispose the server.
            e.Cancel = true;
            stop.Cancel();
        };
        // A service manager's stop (SIGTERM) ends the run the same orderly way as Ctrl+C.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        return Run(args, Console.Out, Console.Error, stop.Token);
    }

    /// <summary>
    /// The whole run on the given writers: 0 after a stop, 2 when nothing ran (a refused option in two lines, or a
    /// server that cannot start in one: a store it cannot trust, a port in use).
    /// </summary>
    internal static int Run(string[] args, TextWriter output, TextWriter problems, CancellationToken stop)
    {
        // The default folder is set before parsing, so that --memory can clear it to null and
        // --data can replace it; the later of the two on the command line wins.
        var options = new ServerOptions { DataFolder = DefaultDataFolder };
        if (Parse(args, options, output) is { } refused)
        {
            problems.WriteLine(refused);
            problems.WriteLine("(--help lists the options)");
            return 2;
        }
        // Parse returns null both for a good command line and after printing the list, so the
        // arguments are searched again to tell the two apart. Parsing stops at the first problem
        // or at --help: "--help --bogus" prints the list and exits 0, while "--bogus --help" is
        // refused with 2.
        if (args.Length > 0 && Array.IndexOf(args, "--help") >= 0)
        {
            return 0;
        }

        options.Log = new ConsoleLog(output, problems);
        KarnholtServer server;
        try
        {
            // Only socket, file and access failures become a one-line message and exit code 2;
            // another kind of exception passes through to the caller.
            server = KarnholtServer.Start(options);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            problems.WriteLine("cannot start the local server: " + e.Message.ReplaceLineEndings(" "));
            return 2;
        }
        using KarnholtServer running = server;
        string address = options.ListenAddress.ToString();
        output.WriteLine("settings host: " + server.SettingsHost + " (the client's --settings-host)");
        // The ports are read from the running server and not from the options, where 0 only asks
        // for a free one.
        output.WriteLine("game port: " + server.GamePort.ToString(CultureInfo.InvariantCulture) + " (udp, " + address + "), "
            + server.GameWebSocketPort.ToString(CultureInfo.InvariantCulture) + " (ws)");
        output.WriteLine("server identity: " + Convert.ToBase64String(server.ServerIdentity) + " (the client's --server-identity; "
            + (options.DataFolder == null ? "new each start" : "kept in " + Path.Combine(options.DataFolder, IdentityKeyFile.FileName)) + ")");
        output.WriteLine("players: " + (options.DataFolder == null ? "in memory" : Path.Combine(options.DataFolder, PlayerStore.FileName)));
        if (server.WebBuildUrl != null)
        {
            output.WriteLine("browser build: " + server.WebBuildUrl + " (open it in a browser)");
        }
        // Serviced on this thread, the one the engine's log counts as main: lines logged elsewhere would queue for a
        // frame loop that this host does not run. Each pass waits for traffic on the sockets rather than sleeping.
        while (!stop.IsCancellationRequested)
        {
            // The token is looked at once per pass and is not given to the wait, so a stop takes
            // effect when the current pass and its wait are over.
            server.Service();
            server.WaitForTraffic(KarnholtServer.ServiceWaitMilliseconds);
        }
        // Written before the server is disposed: the using declaration above does that as the
        // method returns.
        output.WriteLine("stopped");
        return 0;
    }

    /// <summary>Fills <paramref name="options"/>; returns what was refused and why, or null. --help prints the list.</summary>
    private static string? Parse(string[] args, ServerOptions options, TextWriter output)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            // A look ahead only: the index moves past the value further down, once the option is
            // known to take one. It is null for the last argument.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (option)
            {
                case "--help":
                    output.WriteLine(Usage);
                    return null;
                // Options without a value use continue to go straight to the next argument; break
                // would lead to the value handling below the switch.
                case "--memory":
                    options.DataFolder = null;
                    continue;
                case "--new-identity":
                    options.NewIdentity = true;
                    continue;
                case "--no-bots":
                    options.Rooms.FillWithBots = false;
                    continue;
                case "--web":
                    // The folder is optional: the Release publish of the browser build by default.
                    bool named = !string.IsNullOrEmpty(value) && !value.StartsWith("--", StringComparison.Ordinal);
                    // A relative folder is resolved against the current directory here. In "--web
                    // --port 5055" the next argument starts with "--", so the default build is
                    // used and --port is read as the next option.
                    options.WebBuildFolder = Path.GetFullPath(named ? value! : DefaultWebBuild());
                    i += named ? 1 : 0;
                    continue;
                // This list and the cases of Apply and ApplyPort must agree: a name missing here
                // is refused as unknown, and one listed here without a case there would end up
                // setting the settings web server's port.
                case "--data" or "--address" or "--port" or "--ws-port" or "--web-port" or "--web-build-port" or "--seed" or "--allow-origin"
                    or "--round-seconds" or "--room-size":
                    break;
                default:
                    return "unknown option '" + option + "'";
            }
            if (value == null)
            {
                return option + " needs a value";
            }
            // Steps over the value, so the loop's own increment lands on the next option. The
            // value is taken whatever it looks like: "--port --memory" is refused as a bad port,
            // not as a missing value.
            i++;
            if (Apply(options, option, value) is { } why)
            {
                return option + " '" + value + "': " + why;
            }
        }
        return null;
    }

    /// <summary>Sets the option that takes <paramref name="value"/>; returns why the value is refused, or null.</summary>
    private static string? Apply(ServerOptions options, string option, string value)
    {
        switch (option)
        {
            case "--data":
                // Checked first because Path.GetFullPath throws on an empty string, and a refusal
                // here is meant to be a returned text.
                if (value.Length == 0)
                {
                    return "an empty folder name";
                }
                options.DataFolder = Path.GetFullPath(value);
                return null;
            case "--address":
                // The parser also accepts IPv6, so the address family is tested as well: "::1"
                // parses but is refused.
                if (!IPAddress.TryParse(value, out IPAddress? address) || address.AddressFamily != AddressFamily.InterNetwork)
                {
                    return "not an IPv4 address";
                }
                options.ListenAddress = address;
                return null;
            case "--seed":
                // Allows a sign but no spaces or separators: "-7" is a seed, "1,000" is not.
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    return "not a whole number";
                }
                options.Seed = seed;
                return null;
            case "--round-seconds":
                // Digits and a decimal point only, so "90.5" parses while "1e2" does not; both
                // limits are themselves accepted.
                if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds)
                    || seconds < RoomSettings.MinRoundSeconds || seconds > RoomSettings.MaxRoundSeconds)
                {
                    return "not a number of seconds from " + RoomSettings.MinRoundSeconds.ToString(CultureInfo.InvariantCulture) + " to "
                        + RoomSettings.MaxRoundSeconds.ToString(CultureInfo.InvariantCulture);
                }
                options.Rooms.RoundSeconds = seconds;
                return null;
            case "--room-size":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size < 1 || size > RoomSettings.MaxSize)
                {
                    return "not a number of players from 1 to " + RoomSettings.MaxSize.ToString(CultureInfo.InvariantCulture);
                }
                options.Rooms.Size = size;
                return null;
            case "--allow-origin":
                // An absolute URI with no path has "/" as its path, so an origin passes with or
                // without a trailing slash, and one that names a page is refused.
                if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? origin) || origin.AbsolutePath != "/")
                {
                    return "not an origin (scheme, host and port, such as https://game.example.org)";
                }
                // Appends, so the option can be repeated, unlike the others, where the last value
                // wins. Only scheme, host and any non-default port are kept, the form in which
                // browsers send an origin.
                options.AllowedOrigins = [.. options.AllowedOrigins, origin.GetLeftPart(UriPartial.Authority)];
                return null;
            default:
                return ApplyPort(options, option, value);
        }
    }

    /// <summary>Sets the port option <paramref name="option"/>; returns why the value is refused, or null.</summary>
    private static string? ApplyPort(ServerOptions options, string option, string value)
    {
        // NumberStyles.None admits digits only, so a negative number fails to parse and just the
        // upper bound needs a test: 65535 passes, 65536 does not.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
        {
            return "not a port (0 to 65535)";
        }
        switch (option)
        {
            case "--port":
                options.GamePort = port;
                break;
            case "--ws-port":
                options.WebSocketPort = port;
                break;
            case "--web-build-port":
                options.WebBuildPort = port;
                break;
            // Reached by --web-port, the one remaining name Parse lets through; a new port option
            // needs its own case above.
            default:
                options.WebPort = port;
                break;
        }
        return null;
    }

    /// <summary>
    /// Where "dotnet publish src/Karnholt.Web -c Release" puts the build: beside this project's own output in the
    /// source tree (as "dotnet run" runs it), else under the current folder taken as the repository's root.
    /// </summary>
    private static string DefaultWebBuild()
    {
        string[] publish = ["Karnholt.Web", "bin", "Release", "net10.0", "publish", "wwwroot"];
        // Four steps up from src/Karnholt.LocalServer/bin/Debug/net10.0 pass Debug, bin and the
        // project folder and end in src, where Karnholt.Web lies. A deeper or shallower output
        // folder misses it, and the fallback applies.
        string besideSources = Path.Combine([AppContext.BaseDirectory, "..", "..", "..", "..", .. publish]);
        // The fallback is relative and not checked for existence; Parse makes it absolute from the
        // current directory.
        return Directory.Exists(besideSources) ? besideSources : Path.Combine(["src", .. publish]);
    }
}
