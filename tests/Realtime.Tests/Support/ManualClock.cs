namespace Realtime.Tests.Support;

/// <summary>A clock the test steps by hand.</summary>
internal sealed class ManualClock : IRealtimeClock
{
    public long ElapsedMilliseconds { get; set; } = 1000;

    public void Advance(long milliseconds) => ElapsedMilliseconds += milliseconds;
}
