/*
 * Counts the samples TimeInfo holds while lobby updates with a server timestamp are fed in, to
 * show when a login makes the clock start over. The constructor adds TimeSyncManager and
 * NetworkEngine, and the updates are launched as server events, so no connection is needed.
 */
using System.Collections.Generic;
using Core;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.Login;

public sealed class LoginClockResetTests : KarnholtTest
{
    public LoginClockResetTests()
    {
        AddTimingAndTasks();
        GlobalContext.Instance.Add<TimeSyncManager>();
        GlobalContext.Instance.Add<NetworkEngine>();
    }

    private static void LobbyUpdates(int count, long ahead)
    {
        for (int i = 0; i < count; i++)
        {
            var parameters = new Dictionary<byte, object?> { [LobbyUpdateNetworkCode.EventParam.Timestamp] = TimeInfo.LocalTimestampInMilliseconds + ahead };
            new ServerEventWrapper(new NetworkEvent(new EventData(EventOperationCode.LobbyUpdate, parameters))).Launch();
        }
    }

    [Theory]
    [InlineData(AuthManager.AuthState.Valid, true)]
    [InlineData(AuthManager.AuthState.InProgress, false)]
    [InlineData(AuthManager.AuthState.Invalid, false)]
    public void AValidLoginStartsTheClockSamplesAfreshAfterThirtyMore(AuthManager.AuthState state, bool reset)
    {
        // Past the reset after start.
        LobbyUpdates(31, 100);
        // The 31st update clears the earlier samples and leaves its own, hence 1.
        Assert.Equal(1, TimeInfo.SampleCount);

        new AuthEvent(state).Launch();
        LobbyUpdates(30, 100);
        Assert.Equal(31, TimeInfo.SampleCount);
        LobbyUpdates(1, 100);

        // From 1, thirty more updates make 31 in each case. The next one restarts at 1 after a
        // valid login, and otherwise simply makes 32.
        Assert.Equal(reset ? 1 : 32, TimeInfo.SampleCount);
    }
}
