using System;

namespace Engine;

/// <summary>Where the engine reads the calendar and the monotonic clock; tests supply a manual one.</summary>
public interface IClockSource
{
    DateTime UtcNow { get; }

    TimeZoneInfo LocalTimeZone { get; }

    /// <summary>Seconds on a clock that never jumps; only differences mean anything.</summary>
    double MonotonicSeconds { get; }
}
