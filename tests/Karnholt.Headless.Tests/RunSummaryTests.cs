using Xunit;

namespace Karnholt.Headless.Tests;

public sealed class RunSummaryTests
{
    [Theory]
    [InlineData(6, 0, 0, 0, "lobby reached at frame 6, logged in as user id 7, 0 errors, 0 warnings")]
    [InlineData(6, 0, 1, 0, "lobby reached at frame 6, logged in as user id 7, 0 errors, 1 warning")] // a recovered fault
    [InlineData(6, 2, 0, 1, "lobby reached at frame 6, logged in as user id 7, 2 errors, 0 warnings")]
    [InlineData(null, 0, 0, 1, "lobby not reached within 120 frames, 0 errors, 0 warnings")]
    public void TheExitCodeSaysWhetherTheGoalWasReachedCleanly(int? lobbyFrame, int errors, int warnings, int exitCode, string line)
    {
        var summary = new RunSummary(lobbyFrame, 120, errors, warnings, lobbyFrame == null ? null : 7);

        Assert.Equal(exitCode, summary.ExitCode);
        Assert.Equal(line, summary.Line);
    }
}
