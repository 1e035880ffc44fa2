using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine's log. Messages go to the output sink at once and to <see cref="MessageReceived"/> on the
/// main thread; messages logged on another thread reach the event at the next frame boundary.
/// </summary>
public static class EngineLog
{
    /// <summary>How many recent messages the log keeps for inspection.</summary>
    public const int CaptureLimit = 10_000;

    private static readonly object Gate = new();
    private static readonly Queue<LogEntry> Captured = new();
    private static readonly ConcurrentQueue<LogEntry> FromOtherThreads = new();
    private static readonly int[] Counts = new int[5];
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Raised on the main thread for every message: condition, stack trace, type.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Where messages are written as they arrive (the console host sets one); may be called on any thread.</summary>
    public static Action<LogType, string>? Output { get; set; }

    public static void Log(string message) => Write(LogType.Log, message, string.Empty);

    public static void Warning(string message) => Write(LogType.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogType.Error, message, new StackTrace(1, false).ToString());

    public static void Exception(Exception exception) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);

    public static void Assert(bool condition, string message)
    {
        if (!condition)
        {
            Write(LogType.Assert, message, new StackTrace(1, false).ToString());
        }
    }

    public static int Count(LogType type)
    {
        lock (Gate)
        {
            return Counts[(int)type];
        }
    }

    /// <summary>Errors, asserts and exceptions logged since the last reset.</summary>
    public static int ProblemCount => Count(LogType.Error) + Count(LogType.Assert) + Count(LogType.Exception);

    /// <summary>A copy of the recent messages, oldest first.</summary>
    public static LogEntry[] Snapshot()
    {
        lock (Gate)
        {
            return Captured.ToArray();
        }
    }

    public static bool Contains(LogType type, string fragment)
    {
        lock (Gate)
        {
            foreach (LogEntry e in Captured)
            {
                if (e.Type == type && e.Message.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }
        return false;
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Captured.Clear();
            Array.Clear(Counts);
        }
        while (FromOtherThreads.TryDequeue(out _))
        {
        }
        MessageReceived = null;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Delivers messages that other threads logged; runs at the frame boundary.</summary>
    internal static void DeliverFromOtherThreads()
    {
        while (FromOtherThreads.TryDequeue(out LogEntry entry))
        {
            Raise(entry);
        }
    }

    private static void Write(LogType type, string message, string stackTrace)
    {
        var entry = new LogEntry(type, message, stackTrace);
        lock (Gate)
        {
            if (Captured.Count >= CaptureLimit)
            {
                Captured.Dequeue();
            }
            Captured.Enqueue(entry);
            Counts[(int)type]++;
        }
        Output?.Invoke(type, message);
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            Raise(entry);
        }
        else
        {
            FromOtherThreads.Enqueue(entry);
        }
    }

    private static void Raise(LogEntry entry)
    {
        Action<string, string, LogType>? handlers = MessageReceived;
        if (handlers == null)
        {
            return;
        }
        try
        {
            handlers(entry.Message, entry.StackTrace, entry.Type);
        }
        catch (Exception e)
        {
            // A failing listener must not take the log down with it, nor recurse into itself.
            Output?.Invoke(LogType.Exception, "Log listener failed: " + e.Message);
        }
    }
}
