using System;
using Core;

namespace Karnholt.LocalServer;

/// <summary>A log that writes nowhere, for a server whose owner wants none.</summary>
internal sealed class SilentLog : ILogSink
{
    public static readonly SilentLog Instance = new();

    public void Log(string message)
    {
    }

    public void Warning(string message)
    {
    }

    public void Error(string message)
    {
    }

    public void Exception(Exception exception)
    {
    }
}
