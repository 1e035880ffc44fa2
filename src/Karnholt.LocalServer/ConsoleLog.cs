#pragma warning disable RS0030 // the standalone server's log is its console
using System;
using System.IO;
using Core;

namespace Karnholt.LocalServer;

/// <summary>The server's log as plain lines: information to one writer, problems to another with their kind.</summary>
public sealed class ConsoleLog : ILogSink
{
    private readonly TextWriter _output;
    private readonly TextWriter _problems;

    public ConsoleLog(TextWriter output, TextWriter problems)
    {
        _output = output;
        _problems = problems;
    }

    /// <summary>The process's standard output and error.</summary>
    public static ConsoleLog Standard() => new(Console.Out, Console.Error);

    public void Log(string message) => _output.WriteLine(message);

    public void Warning(string message) => _problems.WriteLine("Warning: " + message);

    public void Error(string message) => _problems.WriteLine("Error: " + message);

    public void Exception(Exception exception) => _problems.WriteLine("Exception: " + exception);
}
