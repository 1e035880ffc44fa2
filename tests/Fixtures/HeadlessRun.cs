using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Karnholt.Fixtures;

/// <summary>
/// One run of the built console host as its own process, as a user runs it: its exit code and what it wrote, each
/// stream apart and both interleaved as they came; on request stopped by a signal once a line says it has got so far.
/// Bounded in time: a run past the limit is killed and ends with -1.
/// </summary>
public sealed class HeadlessRun
{
    /// <summary>Far above what a run to the lobby takes; only an upper bound.</summary>
    public const int TimeLimitInMs = 120_000;

    /// <summary>The POSIX numbers of the signals a run may be stopped with: Ctrl+C's and a service manager's stop.</summary>
    public const int SigInt = 2;
    public const int SigTerm = 15;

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

    public static Task<HeadlessRun> RunAsync(int timeLimitInMs, params string[] args) => RunAsync(timeLimitInMs, null, 0, args);

    /// <summary>Runs the host and sends it <paramref name="signal"/> once a line of its standard output contains <paramref name="cue"/>.</summary>
    public static Task<HeadlessRun> RunAndSignalAsync(string cue, int signal, params string[] args) => RunAsync(TimeLimitInMs, cue, signal, args);

    /// <summary>
    /// Runs a command line as a user types it (<c>dotnet</c> first: the one running the tests) in
    /// <paramref name="workingDirectory"/> until it exits or the time limit.
    /// </summary>
    public static Task<HeadlessRun> RunCommandAsync(int timeLimitInMs, string workingDirectory, IDictionary<string, string?> environment, params string[] commandLine) =>
        RunAsync(Command(workingDirectory, environment, commandLine), timeLimitInMs, null, 0);

    /// <summary>
    /// A process of <paramref name="commandLine"/> with both streams read, started with both stop signals' default
    /// dispositions; <c>dotnet</c> is the one running the tests.
    /// </summary>
    public static ProcessStartInfo Command(string workingDirectory, IDictionary<string, string?> environment, params string[] commandLine)
    {
        // A child inherits ignored signals, as a suite started by nohup or in a script's background ignores SIGINT, and
        // the runtime then installs no handler for them: the host starts with both signals' default dispositions, as
        // from a terminal. A shell's "trap -" cannot do it: an ignored signal stays ignored in a non-interactive shell.
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        info.ArgumentList.Add("--default-signal=INT,TERM");
        for (int i = 0; i < commandLine.Length; i++)
        {
            info.ArgumentList.Add(i == 0 && commandLine[i] == "dotnet" ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : commandLine[i]);
        }
        foreach ((string name, string? value) in environment)
        {
            info.Environment[name] = value;
        }
        return info;
    }

    /// <summary>Sends <paramref name="signal"/> to a process; false when it is gone.</summary>
    public static bool Signal(int processId, int signal) => Kill(processId, signal) == 0;

    private static Task<HeadlessRun> RunAsync(int timeLimitInMs, string? cue, int signal, string[] args) =>
        RunAsync(Command(AppContext.BaseDirectory, new Dictionary<string, string?>(), ["dotnet", Path.Combine(AppContext.BaseDirectory, "Karnholt.Headless.dll"), .. args]), timeLimitInMs, cue, signal);

    private static async Task<HeadlessRun> RunAsync(ProcessStartInfo info, int timeLimitInMs, string? cue, int signal)
    {
        var output = new StringBuilder();
        var standardOutput = new StringBuilder();
        var errors = new StringBuilder();
        using var process = new Process { StartInfo = info };
        int signalled = 0;
        process.OutputDataReceived += (_, e) =>
        {
            Append(e.Data, standardOutput, output);
            if (cue != null && e.Data != null && e.Data.Contains(cue, StringComparison.Ordinal) && Interlocked.Exchange(ref signalled, 1) == 0)
            {
                _ = Kill(process.Id, signal);
            }
        };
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

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int processId, int signal);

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
