using System;
using System.IO;
using System.Runtime.InteropServices;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Karnholt.Browser.Tests;

/// <summary>
/// Headless Chromium driven through chromedriver, found on PATH or named by KARNHOLT_CHROMIUM and
/// KARNHOLT_CHROMEDRIVER (./run-tests installs Debian's packages when neither is there). Started for a closed network:
/// nothing of its own goes out, and a fresh profile each time.
/// </summary>
internal static class Chromium
{
    public const string BrowserVariable = "KARNHOLT_CHROMIUM";
    public const string DriverVariable = "KARNHOLT_CHROMEDRIVER";

    public static ChromeDriver Start(string profile)
    {
        string browser = Find(BrowserVariable, "chromium", "chromium-browser", "google-chrome");
        string driver = Find(DriverVariable, "chromedriver");
        var options = new ChromeOptions { BinaryLocation = browser };
        options.SetLoggingPreference(LogType.Browser, LogLevel.All);
        options.AddArguments(
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=1280,720", "--user-data-dir=" + profile);
        // Chromium will not start as root inside its sandbox; only then is the sandbox turned off.
        if (OperatingSystem.IsLinux() && geteuid() == 0)
        {
            options.AddArgument("--no-sandbox");
        }
        ChromeDriverService service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driver)!, Path.GetFileName(driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    /// <summary>The setting's path, else the first of <paramref name="names"/> on PATH.</summary>
    private static string Find(string variable, params string[] names)
    {
        string? set = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(set))
        {
            return File.Exists(set) ? set : throw new FileNotFoundException(variable + " names " + set + ", which does not exist");
        }
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string name in names)
            {
                string candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        throw new FileNotFoundException(
            "no " + names[0] + " on PATH: install Chromium and its driver (Debian: apt-get install chromium chromium-driver; ./run-tests does) or set " + variable);
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}
