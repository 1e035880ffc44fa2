using Realtime;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>The server's time, stepped by the test.</summary>
internal sealed class ManualClock : IRealtimeClock
{
    public long ElapsedMilliseconds { get; set; }
}
