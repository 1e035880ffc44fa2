/*
 * Checks the last line and the exit code that `RunSummary` derives from a run's outcome, with no
 * host started. Each row fills one summary and reads both results from it, so the number and the
 * words cannot drift apart.
 */
using Xunit;

namespace Karnholt.Headless.Tests;

public sealed class RunSummaryTests
{
    /// <summary>
    /// A signal decides the code even beside errors: 128 plus its number, so 130 for SIGINT (2) and
    /// 143 for SIGTERM (15). Without one, any error, a missed lobby or an unfinished fight gives 1,
    /// and warnings alone leave 0. A null fight is no part of the goal, so the lobby is enough.
    /// </summary>
    [Theory]
    [InlineData(6, 0, 0, null, 0, "lobby reached at frame 6, logged in as user id 7, 0 errors, 0 warnings")]
    [InlineData(6, 0, 1, null, 0, "lobby reached at frame 6, logged in as user id 7, 0 errors, 1 warning")] // a recovered fault
    [InlineData(6, 2, 0, null, 1, "lobby reached at frame 6, logged in as user id 7, 2 errors, 0 warnings")]
    [InlineData(null, 0, 3, null, 1, "lobby not reached within 120 frames: the game server did not answer, 0 errors, 3 warnings")]
    [InlineData(null, 0, 0, "SIGINT", 130, "lobby not reached, stopped by SIGINT at frame 50: the game server did not answer, 0 errors, 0 warnings")]
    [InlineData(null, 1, 0, "SIGTERM", 143, "lobby not reached, stopped by SIGTERM at frame 50: the game server did not answer, 1 error, 0 warnings")]
    [InlineData(6, 0, 0, null, 0, "lobby reached at frame 6, logged in as user id 7; round played, 0 errors, 0 warnings", "round played", true)]
    [InlineData(6, 1, 0, null, 1, "lobby reached at frame 6, logged in as user id 7; round played, 1 error, 0 warnings", "round played", true)]
    [InlineData(6, 0, 0, null, 1, "lobby reached at frame 6, logged in as user id 7; fight not done within 120 frames: the fight was joined, 0 errors, 0 warnings", "the fight was joined", false)]
    [InlineData(6, 0, 0, "SIGINT", 130, "lobby reached at frame 6, logged in as user id 7; stopped by SIGINT at frame 50: the fight was joined, 0 errors, 0 warnings", "the fight was joined", false)]
    [InlineData(6, 1, 0, null, 1, "lobby reached at frame 6, logged in as user id 7, 1 error, 0 warnings; crash report in /data/CrashReport.txt", null, false, "/data/CrashReport.txt")]
    [InlineData(null, 1, 0, "SIGINT", 130, "lobby not reached, stopped by SIGINT at frame 50: the game server did not answer, 1 error, 0 warnings; crash report in /data/CrashReport.txt", null, false, "/data/CrashReport.txt")]
    public void TheExitCodeSaysWhetherTheGoalWasReachedCleanlyAndTheLineWhyNot(int? lobbyFrame, int errors, int warnings, string? signal, int exitCode, string line, string? fight = null, bool fightDone = false, string? crashFile = null)
    {
        // The limit of 120 and the frame 50 differ so that the line shows which was used: a run
        // out of frames names the limit, a signalled one the frame it stopped at.
        var summary = new RunSummary(lobbyFrame, 120, errors, warnings)
        {
            UserId = lobbyFrame == null ? null : 7,
            Cause = lobbyFrame == null ? "the game server did not answer" : null,
            StoppedBy = signal == null ? null : new Interruption.Signal(signal, signal == "SIGINT" ? 130 : 143),
            Frame = 50,
            Fight = fight,
            FightDone = fightDone,
            CrashFile = crashFile,
        };

        Assert.Equal(exitCode, summary.ExitCode);
        Assert.Equal(line, summary.Line);
    }
}
