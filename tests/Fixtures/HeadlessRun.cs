using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Karnholt.Fixtures;

/// <summary>
/// One run of the built console host as its own process, as a user runs it: its exit code and what it wrote, each
/// stream apart and both interleaved as they came. Bounded in time: a run past the limit is killed and ends with -1.
/// </summary>
public sealed class HeadlessRun
{
    /// <summary>Far above what a run to the lobby takes; only an upper bound.</summary>
    public const int TimeLimitInMs = 120_000;

    private const int KillWaitInMs = 10_000;

    private HeadlessRun(int exitCode, string output, string standardOutput, string errors)
    {
        ExitCode = exitCode;
        Output = output;
        StandardOutput = standardOutput;
        Errors = errors;
        Lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    public int ExitCode { get; }

    /// <summary>Standard output and error, interleaved as they came.</summary>
    public string Output { get; }

    public string StandardOutput { get; }

    /// <summary>Standard error.</summary>
    public string Errors { get; }

    /// <summary>The non-empty lines of <see cref="Output"/>, split once.</summary>
    public string[] Lines { get; }

    /// <summary>Runs the host built beside the tests with <paramref name="args"/> until it exits or the time limit.</summary>
    public static Task<HeadlessRun> RunAsync(params string[] args) => RunAsync(TimeLimitInMs, args);

    public static async Task<HeadlessRun> RunAsync(int timeLimitInMs, params string[] args)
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
        var standardOutput = new StringBuilder();
        var errors = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(e.Data, standardOutput, output);
        process.ErrorDataReceived += (_, e) => Append(e.Data, errors, output);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(timeLimitInMs);
        int exitCode;
        try
        {
            // Also waits for both streams to be read to their end.
            await process.WaitForExitAsync(limit.Token);
            exitCode = process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            // Gone before the caller cleans up the folders it wrote into.
            process.WaitForExit(KillWaitInMs);
            Append("(killed after " + timeLimitInMs.ToString(CultureInfo.InvariantCulture) + " ms)", errors, output);
            exitCode = -1;
        }
        lock (output)
        {
            return new HeadlessRun(exitCode, output.ToString(), standardOutput.ToString(), errors.ToString());
        }
    }

    private static void Append(string? line, StringBuilder stream, StringBuilder output)
    {
        if (line == null)
        {
            return;
        }
        // The interleaved text is the lock: both streams' handlers write into it.
        lock (output)
        {
            stream.Append(line).Append('\n');
            output.Append(line).Append('\n');
        }
    }
}
