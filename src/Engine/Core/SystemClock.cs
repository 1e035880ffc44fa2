using System;
using System.Diagnostics;

namespace Engine;

/// <summary>The machine's clocks. This file is the one place the engine reads them.</summary>
public sealed class SystemClock : IClockSource
{
    private readonly long _origin = Stopwatch.GetTimestamp();

#pragma warning disable RS0030 // the single door to the wall clock
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030

    public TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;

    public double MonotonicSeconds => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}
