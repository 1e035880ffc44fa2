using System.Globalization;

namespace Karnholt.Headless;

/// <summary>
/// How a run ended: the goal it reached and the problems logged on the way. The exit code says whether the goal
/// was reached cleanly; warnings are faults the client recovered from, so they are counted but do not fail the run.
/// </summary>
internal readonly record struct RunSummary(int? LobbyFrame, int FrameLimit, int Errors, int Warnings, int? UserId = null)
{
    public int ExitCode => LobbyFrame != null && Errors == 0 ? 0 : 1;

    public string Line
    {
        get
        {
            string reached = LobbyFrame is int frame
                ? "lobby reached at frame " + frame.ToString(CultureInfo.InvariantCulture)
                : "lobby not reached within " + FrameLimit.ToString(CultureInfo.InvariantCulture) + " frames";
            if (UserId is int userId)
            {
                reached += ", logged in as user id " + userId.ToString(CultureInfo.InvariantCulture);
            }
            return reached + ", " + Count(Errors, "error") + ", " + Count(Warnings, "warning");
        }
    }

    private static string Count(int count, string what) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + what + (count == 1 ? string.Empty : "s");
}
