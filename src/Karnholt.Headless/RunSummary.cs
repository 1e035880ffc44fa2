using System.Globalization;

namespace Karnholt.Headless;

/// <summary>
/// How a run ended: the goal it reached, or why not, and the problems logged on the way. The exit code says whether
/// the goal was reached cleanly; warnings are faults the client recovered from, so they are counted but do not fail
/// the run. A run a signal stopped exits as a shell reports a process that signal ended: 128 + its number.
/// </summary>
internal readonly record struct RunSummary(int? LobbyFrame, int FrameLimit, int Errors, int Warnings)
{
    public int? UserId { get; init; }

    /// <summary>Why the lobby was not reached, as far as the host can tell.</summary>
    public string? Cause { get; init; }

    /// <summary>The signal that stopped the run; null when it ran to its goal or its limit.</summary>
    public Interruption.Signal? StoppedBy { get; init; }

    /// <summary>The frame the run ended at.</summary>
    public int Frame { get; init; }

    /// <summary>How far the fight got when one was asked for ("round played ..." once done); null for a run without one.</summary>
    public string? Fight { get; init; }

    /// <summary>The fight was played and the lobby reached again.</summary>
    public bool FightDone { get; init; }

    /// <summary>The crash file the client wrote for an unhandled exception of this run; null when it had none.</summary>
    public string? CrashFile { get; init; }

    public int ExitCode => StoppedBy is { } signal ? signal.ExitCode : LobbyFrame != null && (Fight == null || FightDone) && Errors == 0 ? 0 : 1;

    public string Line
    {
        get
        {
            string reached;
            if (LobbyFrame is int frame)
            {
                reached = "lobby reached at frame " + Number(frame);
                if (UserId is int userId)
                {
                    reached += ", logged in as user id " + Number(userId);
                }
                if (Fight != null)
                {
                    reached += FightDone ? "; " + Fight
                        : StoppedBy is { } stop ? "; stopped by " + stop.Name + " at frame " + Number(Frame) + ": " + Fight
                        : "; fight not done within " + Number(FrameLimit) + " frames: " + Fight;
                }
            }
            else
            {
                reached = (StoppedBy is { } signal
                    ? "lobby not reached, stopped by " + signal.Name + " at frame " + Number(Frame)
                    : "lobby not reached within " + Number(FrameLimit) + " frames")
                    + (Cause == null ? string.Empty : ": " + Cause);
            }
            return reached + ", " + Count(Errors, "error") + ", " + Count(Warnings, "warning")
                + (CrashFile == null ? string.Empty : "; crash report in " + CrashFile);
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Count(int count, string what) => Number(count) + " " + what + (count == 1 ? string.Empty : "s");
}
