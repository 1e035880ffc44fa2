using System;
using System.Globalization;
using System.IO;

namespace Karnholt.Headless;

/// <summary>The command line of the headless host.</summary>
internal sealed class HostOptions
{
    public int Frames => _seconds > 0 ? (int)Math.Ceiling(_seconds * FramesPerSecond) : _frames;

    public int FramesPerSecond { get; private set; } = 60;

    public string DataFolder { get; private set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Karnholt");

    /// <summary>Where to write a PNG per scene reached and one at the end; null for none.</summary>
    public string? ScreenshotFolder { get; private set; }

    /// <summary>The settings host to use instead of starting the local server; null starts it.</summary>
    public string? SettingsHost { get; private set; }

    public const string Usage = "usage: Karnholt.Headless [--frames N | --seconds S] [--fps N] [--data DIR] [--screenshots DIR] [--settings-host HOST]";

    private int _frames = 1800;
    private double _seconds;

    public static HostOptions Parse(string[] args, out string? error)
    {
        var options = new HostOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (name)
            {
                case "--frames" when TryPositive(value, out int frames):
                    options._frames = frames;
                    options._seconds = 0;
                    i++;
                    break;
                case "--seconds" when value != null && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds > 0:
                    options._seconds = seconds;
                    i++;
                    break;
                case "--fps" when TryPositive(value, out int fps):
                    options.FramesPerSecond = fps;
                    i++;
                    break;
                case "--data" when !string.IsNullOrEmpty(value):
                    options.DataFolder = Path.GetFullPath(value);
                    i++;
                    break;
                case "--screenshots" when !string.IsNullOrEmpty(value):
                    options.ScreenshotFolder = Path.GetFullPath(value);
                    i++;
                    break;
                case "--settings-host" when !string.IsNullOrEmpty(value):
                    options.SettingsHost = value;
                    i++;
                    break;
                default:
                    error = "unknown or incomplete option '" + name + "'";
                    return options;
            }
        }
        return options;
    }

    private static bool TryPositive(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}
