using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Karnholt.Fixtures;

public sealed partial class LoggedErrors
{
    /// <summary>Checks the errors, asserts and exceptions the engine's log received since its last reset.</summary>
    public void CheckEngineLog() => Check(EngineLogErrors());

    /// <summary>Checks the engine's log, then resets the engine whatever the check found, so the next test starts afresh.</summary>
    public void CheckEngineLogAndReset()
    {
        try
        {
            CheckEngineLog();
        }
        finally
        {
            EngineHost.Reset();
        }
    }

    /// <summary>The errors, asserts and exceptions in the engine's log, oldest first.</summary>
    public static List<(string Kind, string Message)> EngineLogErrors()
    {
        var errors = new List<(string Kind, string Message)>();
        foreach (LogEntry entry in EngineLog.Snapshot())
        {
            if (entry.Type is LogType.Error or LogType.Assert or LogType.Exception)
            {
                errors.Add((entry.Type.ToString(), entry.Message));
            }
        }
        // The log keeps only its recent messages; an error that fell out cannot be excused, so it counts.
        int lost = EngineLog.ProblemCount - errors.Count;
        if (lost > 0)
        {
            errors.Add(("Error", lost.ToString(CultureInfo.InvariantCulture) + " more fell out of the log's capture"));
        }
        return errors;
    }
}
