using System;
using System.Globalization;
using System.IO;

namespace Karnholt.Headless;

/// <summary>The command line of the headless host.</summary>
internal sealed class HostOptions
{
    private const int DefaultFrames = 1800;
    // At 60 a second, room for three rounds: the hero leaves in the countdown after a round's end once it came back,
    // which may take the next round, and a deploy just before its leave takes one more.
    private const int DefaultFightFrames = 9000;
    private const int DefaultFramesPerSecond = 60;

    private int? _frames;
    private double _seconds;

    /// <summary>The most frames the run may take; it ends sooner once its goal is reached.</summary>
    public int Frames => _seconds > 0 ? (int)Math.Min(int.MaxValue, Math.Ceiling(_seconds * FramesPerSecond)) : _frames ?? (NoFight ? DefaultFrames : DefaultFightFrames);

    /// <summary>Stop at the lobby instead of playing a fight and coming back to it.</summary>
    public bool NoFight { get; private set; }

    public int FramesPerSecond { get; private set; } = DefaultFramesPerSecond;

    public string DataFolder { get; private set; } = DefaultDataFolder;

    /// <summary>Where to write a PNG per scene reached and one at the end; null for none.</summary>
    public string? ScreenshotFolder { get; private set; }

    /// <summary>The settings host to use instead of starting the local server; null starts it.</summary>
    public string? SettingsHost { get; private set; }

    /// <summary>The game server's identity key to pin (SubjectPublicKeyInfo) with <see cref="SettingsHost"/>; null pins none.</summary>
    public byte[]? ServerIdentity { get; private set; }

    /// <summary>Seeds the in-process local server's draws, its fight rooms' among them; null keeps the server's own.</summary>
    public int? Seed { get; private set; }

    /// <summary>True when the user asked for the help text and nothing else.</summary>
    public bool ShowHelp { get; private set; }

    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Karnholt");

    public static string Help =>
        "usage: Karnholt.Headless [options]\n" +
        "Boots the client into the lobby, plays a fight from its fight button and exits 0 once the lobby is\n" +
        "reached again without errors.\n" +
        "  --no-fight        stop at the lobby instead\n" +
        "  --frames N        stop after at most N frames (default " + DefaultFightFrames + ", with --no-fight " + DefaultFrames + ")\n" +
        "  --seconds S       stop after at most S seconds of frames instead (default: use --frames)\n" +
        "  --fps N           frames a second, paced in real time (default " + DefaultFramesPerSecond + ")\n" +
        "  --data DIR        the persistent data folder (default " + DefaultDataFolder + ")\n" +
        "  --screenshots DIR write a PNG per scene as shown and one at the end (default: none)\n" +
        "  --settings-host H use that settings host (with its scheme) instead of starting the local server\n" +
        "  --server-identity K  with --settings-host: the game server's key (base64) that must sign the key exchange\n" +
        "  --seed N          seeds the local server's draws: upgrades, packs, quests and the fight rooms (default: the server's)\n" +
        "  --help            print this text\n" +
        "Exit codes: 0 goal reached, 1 goal not reached or errors logged, 2 bad command line or data folder,\n" +
        "130 stopped by Ctrl+C (SIGINT), 143 stopped by SIGTERM.";

    /// <summary>The options; <paramref name="error"/> names the option or value that is refused, and why.</summary>
    public static HostOptions Parse(string[] args, out string? error)
    {
        var options = new HostOptions();
        error = null;
        for (int i = 0; i < args.Length && error == null; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h")
            {
                options.ShowHelp = true;
                continue;
            }
            if (name == "--no-fight")
            {
                options.NoFight = true;
                continue;
            }
            if (name is not ("--frames" or "--seconds" or "--fps" or "--data" or "--screenshots" or "--settings-host" or "--server-identity" or "--seed"))
            {
                error = "unknown option '" + name + "'";
                break;
            }
            if (i + 1 >= args.Length)
            {
                error = name + " needs a value";
                break;
            }
            string value = args[++i];
            error = options.Apply(name, value);
        }
        if (error == null && options.ServerIdentity != null && options.SettingsHost == null)
        {
            error = "--server-identity goes with --settings-host: the local server's own identity is pinned without it";
        }
        if (error == null && options.Seed != null && options.SettingsHost != null)
        {
            error = "--seed seeds the local server, which --settings-host does not start";
        }
        return options;
    }

    /// <summary>
    /// Makes the folders the run writes into and proves each can take a file; null when they can, else one line
    /// that names the folder and the problem.
    /// </summary>
    public string? PrepareFolders() => PrepareFolder("--data", DataFolder) ?? (ScreenshotFolder == null ? null : PrepareFolder("--screenshots", ScreenshotFolder));

    private string? Apply(string name, string value)
    {
        switch (name)
        {
            case "--frames":
                if (!TryPositive(value, out int frames))
                {
                    return Refused(name, value, "is not a whole number above 0");
                }
                _frames = frames;
                _seconds = 0;
                return null;
            case "--seconds":
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0) || double.IsInfinity(seconds))
                {
                    return Refused(name, value, "is not a number of seconds above 0");
                }
                _seconds = seconds;
                return null;
            case "--fps":
                if (!TryPositive(value, out int fps) || fps > 1000)
                {
                    return Refused(name, value, "is not a whole number from 1 to 1000");
                }
                FramesPerSecond = fps;
                return null;
            case "--seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    return Refused(name, value, "is not a whole number");
                }
                Seed = seed;
                return null;
            case "--server-identity":
                try
                {
                    using var key = System.Security.Cryptography.ECDsa.Create();
                    byte[] identity = Convert.FromBase64String(value);
                    key.ImportSubjectPublicKeyInfo(identity, out _);
                    ServerIdentity = identity;
                    return null;
                }
                catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
                {
                    return Refused(name, value, "is not a base64 public key");
                }
            case "--settings-host":
                if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? host) || (host.Scheme != Uri.UriSchemeHttp && host.Scheme != Uri.UriSchemeHttps))
                {
                    return Refused(name, value, "is not an http:// or https:// address");
                }
                SettingsHost = value.TrimEnd('/');
                return null;
            default:
                string? folder = FullFolder(value);
                if (folder == null)
                {
                    return Refused(name, value, "is not a usable folder path");
                }
                if (name == "--data")
                {
                    DataFolder = folder;
                }
                else
                {
                    ScreenshotFolder = folder;
                }
                return null;
        }
    }

    private static string Refused(string name, string value, string why) => name + ": '" + value + "' " + why;

    private static string? FullFolder(string value)
    {
        if (value.Length == 0)
        {
            return null;
        }
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private static string? PrepareFolder(string option, string folder)
    {
        string probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return option + ": cannot write into '" + folder + "': " + e.Message;
        }
    }

    private static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}
