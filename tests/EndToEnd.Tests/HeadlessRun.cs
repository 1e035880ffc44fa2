using System;
using System.Diagnostics;
using System.IO;
using System.Text;

namespace Karnholt.EndToEnd.Tests;

/// <summary>One run of the headless host as its own process, with its output and exit code; bounded in time.</summary>
public sealed class HeadlessRun
{
    /// <summary>Far above what a run to the lobby takes; only an upper bound.</summary>
    private const int TimeLimitInMs = 120_000;

    private HeadlessRun(int exitCode, string output)
    {
        ExitCode = exitCode;
        Output = output;
        Lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    public int ExitCode { get; }

    /// <summary>Standard output and error, interleaved as they came.</summary>
    public string Output { get; }

    /// <summary>The non-empty lines of <see cref="Output"/>, split once.</summary>
    public string[] Lines { get; }

    public static HeadlessRun Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Karnholt.Headless.dll"));
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeLimitInMs))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new HeadlessRun(-1, output + "\n(killed after " + TimeLimitInMs + " ms)");
        }
        process.WaitForExit();
        return new HeadlessRun(process.ExitCode, output.ToString());
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (output)
        {
            output.Append(line).Append('\n');
        }
    }
}
