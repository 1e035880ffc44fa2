using System;
using System.Collections.Generic;
using Core;

namespace Karnholt.Fixtures;

/// <summary>A log sink that keeps every line with its kind, for tests that read what a component logged.</summary>
public sealed class RecordingLog : ILogSink
{
    private readonly List<(string Kind, string Message)> _lines = [];

    public IReadOnlyList<(string Kind, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>The messages of one kind ("Log", "Warning", "Error", "Exception"), oldest first.</summary>
    public List<string> Of(string kind)
    {
        var messages = new List<string>();
        foreach ((string k, string message) in Lines)
        {
            if (k == kind)
            {
                messages.Add(message);
            }
        }
        return messages;
    }

    /// <summary>The errors and exceptions, oldest first, as <see cref="LoggedErrors.Check"/> takes them.</summary>
    public List<(string Kind, string Message)> Errors()
    {
        List<(string Kind, string Message)> errors = [.. Lines];
        errors.RemoveAll(static line => line.Kind is not ("Error" or "Exception"));
        return errors;
    }

    public void Log(string message) => Add("Log", message);

    public void Warning(string message) => Add("Warning", message);

    public void Error(string message) => Add("Error", message);

    public void Exception(Exception exception) => Add("Exception", exception.GetType().Name + ": " + exception.Message);

    private void Add(string kind, string message)
    {
        lock (_lines)
        {
            _lines.Add((kind, message));
        }
    }
}
