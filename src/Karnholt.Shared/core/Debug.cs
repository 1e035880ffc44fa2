using System;

namespace Core;

/// <summary>
/// The client's logging front; everything ends in <see cref="Sink"/>, which the client points at the engine's log
/// when its assembly loads. Informational messages carry a category prefix and can be switched off; errors,
/// warnings and exceptions always print. The game server never writes here: it has a log of its own.
/// </summary>
public static class Debug
{
    private static readonly string[] Prefixes =
    [
        "<color=#d2691e>GameServer: </color>",
        "<color=orange>WebServer: </color>",
        "<color=#00008B>UI: </color>",
        "<color=#8B008B>Gameplay: </color>",
        "<color=green>Manager: </color>",
        "<color=#5F9EA0>Ping: </color>",
        "<color=#FFB6C1>Extern: </color>",
        "<color=#808000>Native: </color>",
        "<color=#008b8b>DataModel: </color>",
    ];

    public enum Type
    {
        GameServer = 0,
        WebServer = 1,
        UI = 2,
        Gameplay = 3,
        Managers = 4,
        Ping = 5,
        Extern = 6,
        Native = 7,
        DataModel = 8,
    }

    /// <summary>Where every message goes; nothing is written while none is set.</summary>
    public static ILogSink? Sink { get; set; }

    /// <summary>When false, <c>Log</c> prints nothing; errors, warnings and exceptions still do.</summary>
    public static bool LogEnabled { get; set; } = true;

    public static void Log(string msg)
    {
        if (LogEnabled)
        {
            Sink?.Log(msg);
        }
    }

    /// <summary>Logs <paramref name="msg"/> behind the category's coloured prefix; a value outside the categories throws.</summary>
    public static void Log(string msg, Type type)
    {
        if (!LogEnabled)
        {
            return;
        }
        if ((uint)type >= (uint)Prefixes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown log category");
        }
        Sink?.Log(Prefixes[(int)type] + msg);
    }

    public static void Warning(string msg) => Sink?.Warning(msg);

    public static void LogWarning(string msg) => Sink?.Warning(msg);

    public static void Error(string msg) => Sink?.Error(msg);

    public static void LogError(string msg) => Sink?.Error(msg);

    public static void Error(System.Exception e) => Sink?.Error(e.ToString());

    public static void LogError(System.Exception e) => Sink?.Error(e.ToString());

    public static void Exception(System.Exception e) => Sink?.Exception(e);

    public static void LogException(System.Exception e) => Sink?.Exception(e);

    /// <summary>Logs <paramref name="msg"/> as an error when <paramref name="condition"/> is false; nothing else.</summary>
    public static void Assert(bool condition, string msg)
    {
        if (!condition)
        {
            Error(msg);
        }
    }
}
