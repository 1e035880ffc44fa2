using System.Diagnostics;

namespace Realtime;

/// <summary>Milliseconds since the clock was made, from the high-resolution monotonic timer.</summary>
public sealed class StopwatchClock : IRealtimeClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public long ElapsedMilliseconds => (long)Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
}
