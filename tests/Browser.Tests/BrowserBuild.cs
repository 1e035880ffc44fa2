using System;
using System.Diagnostics;
using System.IO;
using System.Runtime.CompilerServices;

namespace Karnholt.Browser.Tests;

/// <summary>
/// The browser build as a user gets it: published in Release from the sources under test into the tests' own folder,
/// at most once per run and only when what it is built from changed since the build kept there, so a test never opens
/// a build older than the code and a run on unchanged sources pays no publish.
/// </summary>
internal static class BrowserBuild
{
    private static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(10);
    private static readonly object Gate = new();
    private static string? _folder;

    /// <summary>The published wwwroot.</summary>
    public static string Folder
    {
        get
        {
            lock (Gate)
            {
                return _folder ??= Publish();
            }
        }
    }

    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// <summary>Beside the kept build: the fingerprint of the inputs it was published from.</summary>
    private const string StampName = "inputs.sha256";

    private static string Publish()
    {
        string output = Path.Combine(AppContext.BaseDirectory, "web");
        string project = Path.Combine(RepositoryRoot(), "src", "Karnholt.Web", "Karnholt.Web.csproj");
        string wwwroot = Path.Combine(output, "wwwroot");
        string stamp = Path.Combine(output, StampName);
        string inputs = BuildInputs.Fingerprint(RepositoryRoot(), project);
        if (File.Exists(stamp) && File.ReadAllText(stamp) == inputs && File.Exists(Path.Combine(wwwroot, "index.html")))
        {
            return wwwroot;
        }
        // A publish cut short leaves no stamp, so the next run publishes again.
        Directory.CreateDirectory(output);
        File.Delete(stamp);
        var start = new ProcessStartInfo("dotnet", ["publish", project, "-c", "Release", "-o", output, "-nologo", "-v", "q"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        System.Threading.Tasks.Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        System.Threading.Tasks.Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(PublishLimit))
        {
            process.Kill(true);
            throw new TimeoutException("publishing the browser build took longer than " + PublishLimit);
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("publishing the browser build failed:\n" + stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
        }
        if (!File.Exists(Path.Combine(wwwroot, "index.html")))
        {
            throw new InvalidOperationException("the published browser build has no index.html in " + wwwroot);
        }
        File.WriteAllText(stamp, inputs);
        return wwwroot;
    }
}
