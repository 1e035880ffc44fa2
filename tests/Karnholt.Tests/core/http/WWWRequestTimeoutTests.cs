/*
 * Lets a request task run for 21 one-second frames against a route that stays silent, one past the
 * 20 s limit, and checks that it ends as Completed with the timeout status, no text and a false
 * Result.
 */
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Http;

public sealed class WWWRequestTimeoutTests : HttpTest
{
    [Fact]
    public void ATimedOutRequestTaskIsNeverAResult()
    {
        Server.MapSilent("never");
        var task = new WWWRequestTask(Server.Url("never"), null);
        task.Launch();

        EngineLoop.RunFrames(21, 1f);

        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal(WWWRequestManager.Status.timeout, task.Status);
        Assert.False(task.Result);
        Assert.Equal(string.Empty, task.Responce);
        Assert.Equal("no answer within 20 s", task.Error);
    }
}
