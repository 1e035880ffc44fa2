using System;
using System.Globalization;
using System.IO;
using System.Text;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Records the client's first unhandled exception of a run, with the log lines that led to it, in a crash file in
/// the data folder; the later ones of the run usually follow from the first. Nothing is uploaded: there is nowhere
/// to send it. A file left by an earlier run is replaced only when this run has a crash of its own.
/// </summary>
public sealed class CrashReportManager : BaseManager<CrashReportManager>
{
    public const string CrashFileName = "CrashReport.txt";

    /// <summary>How many of the last log lines the file carries.</summary>
    public const int KeptLines = 50;

    private static readonly string NewLine = Environment.NewLine;

    private readonly string[] _lines = new string[KeptLines];
    private int _next;
    private int _count;
    private string? _crashFilePath;

    public CrashReportManager()
    {
        EngineLog.MessageReceived += OnLogMessage;
    }

    /// <summary>The crash file this run wrote; null while it had no unhandled exception.</summary>
    public string? CrashFilePath => _crashFilePath;

    private static string CrashPath() => Path.Combine(Application.PersistentDataPath, CrashFileName);

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Exception && _crashFilePath == null)
        {
            Write(condition, stackTrace);
        }
        _lines[_next] = type.ToString() + ": " + condition;
        _next = (_next + 1) % KeptLines;
        _count = Math.Min(_count + 1, KeptLines);
    }

    private void Write(string condition, string stackTrace)
    {
        var report = new StringBuilder();
        report.Append("Unhandled exception at ").Append(Clock.UtcNow.ToString("u", CultureInfo.InvariantCulture)).Append(NewLine);
        report.Append(condition).Append(NewLine).Append(stackTrace).Append(NewLine).Append(NewLine);
        report.Append("Last ").Append(_count.ToString(CultureInfo.InvariantCulture)).Append(" log lines before it:").Append(NewLine);
        for (int i = 0; i < _count; i++)
        {
            report.Append(_lines[(_next - _count + i + KeptLines) % KeptLines]).Append(NewLine);
        }
        string path = CrashPath();
        string temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, report.ToString(), new UTF8Encoding(false));
            File.Move(temporary, path, true);
            _crashFilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged from inside the log's own delivery: a warning, so it cannot ask for another crash file.
            Debug.LogWarning("The crash file cannot be written: " + e.Message);
        }
    }
}
