using System;
using System.Globalization;
using System.IO;
using System.Text;
using Engine;

namespace Core;

/// <summary>
/// Keeps everything the engine logs in a buffer behind a device header, and writes it to the log file on
/// request (the support mail attaches that file).
/// </summary>
public sealed class LogManager : BaseManager<LogManager>
{
    /// <summary>Past this many characters the buffer starts again empty.</summary>
    public const int MaxBufferLength = 1_048_576;

    public const string LogFileName = "LogFileIndex";

    private static readonly string NewLine = Environment.NewLine;

    private StringBuilder logData;

    public LogManager()
    {
        logData = new StringBuilder();
        WriteHeader();
        EngineLog.MessageReceived += OnLogCallBack;
    }

    public void OnLogCallBack(string condition, string stackTrace, LogType type)
    {
        LogHandler(TypeName(type) + " " + Clock.Now.ToString(CultureInfo.InvariantCulture) + " Message: " + condition + NewLine
            + " Stack: " + stackTrace + NewLine + NewLine);
        if (type is LogType.Error or LogType.Assert or LogType.Exception)
        {
            LogHandler(Environment.StackTrace + NewLine);
        }
    }

    /// <summary>Appends an entry; a buffer that grows past <see cref="MaxBufferLength"/> is dropped, header included.</summary>
    public void LogHandler(string entry)
    {
        logData.Append(entry).Append(NewLine);
        if (logData.Length > MaxBufferLength)
        {
            logData = new StringBuilder();
        }
    }

    public string GetLogPath() => Path.Combine(Application.PersistentDataPath, LogFileName);

    /// <summary>
    /// Writes the buffer to the log file, replacing what an earlier flush wrote: the file holds one copy of the
    /// buffer, so it stays within the buffer's limit instead of growing with copies. File errors reach the caller.
    /// </summary>
    public void FlushToFile()
    {
        using var stream = new FileStream(GetLogPath(), FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        using var writer = new StreamWriter(stream, new UTF8Encoding(false));
        writer.Write(logData);
        writer.Write(NewLine);
        writer.Flush();
    }

    private static string TypeName(LogType type) => type switch
    {
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Log => "Log",
        _ => "Exception",
    };

    private void WriteHeader()
    {
        CultureInfo invariant = CultureInfo.InvariantCulture;
        logData.AppendLine(string.Format(invariant, "OS: {0}\r\n", SystemInfo.OperatingSystem));
        logData.AppendLine(string.Format(invariant, "Device: {0}\r\n", SystemInfo.DeviceModel));
        logData.AppendLine(string.Format(invariant, "Processor: {0}\r\n", SystemInfo.ProcessorType));
        logData.AppendLine(string.Format(invariant, "Memory: {0} Mb\r\n", SystemInfo.SystemMemorySize));
    }
}
