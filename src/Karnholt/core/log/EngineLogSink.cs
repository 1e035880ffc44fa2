using System;
using System.Runtime.CompilerServices;
using Engine;

namespace Core;

/// <summary>Points the client's log front at the engine's log as soon as the client is loaded, before any of it runs.</summary>
internal sealed class EngineLogSink : ILogSink
{
#pragma warning disable CA2255 // the log front lives below the engine and must be wired before the first line any code logs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Debug.Sink = new EngineLogSink();
        EngineHost.RegisterReset(static () => Debug.LogEnabled = true);
    }

    public void Log(string message) => EngineLog.Log(message);

    public void Warning(string message) => EngineLog.Warning(message);

    public void Error(string message) => EngineLog.Error(message);

    public void Exception(Exception exception) => EngineLog.Exception(exception);
}
