using System;

namespace Engine;

/// <summary>A clock that moves only when told to; by default the frame loop moves it by each frame's real delta.</summary>
public sealed class ManualClock : IClockSource
{
    public static readonly DateTime DefaultStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private DateTime _utcNow;

    public ManualClock() : this(DefaultStart)
    {
    }

    public ManualClock(DateTime utcStart, TimeZoneInfo? zone = null)
    {
        _utcNow = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
        LocalTimeZone = zone ?? TimeZoneInfo.Utc;
    }

    public DateTime UtcNow
    {
        get => _utcNow;
        set => _utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    public TimeZoneInfo LocalTimeZone { get; set; }

    public double MonotonicSeconds { get; private set; }

    /// <summary>When true the frame loop advances this clock by every frame's unscaled delta.</summary>
    public bool FollowsFrames { get; set; } = true;

    public void Advance(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        MonotonicSeconds += seconds;
        _utcNow = _utcNow.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
    }
}
