/*
 * Gives the engine one replaceable time source, which the static members read through. It starts
 * as a manual clock, so time stands still until frames advance it, a caller does, or UseSystem
 * swaps it.
 */
using System;

namespace Engine;

/// <summary>The engine's calendar and monotonic clock; everything that needs "now" asks here.</summary>
public static class Clock
{
    private static IClockSource _source = new ManualClock();

    public static IClockSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static DateTime UtcNow => _source.UtcNow;

    /// <summary>Local calendar time in the source's time zone.</summary>
    public static DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(_source.UtcNow, _source.LocalTimeZone), DateTimeKind.Local);

    public static TimeZoneInfo LocalTimeZone => _source.LocalTimeZone;

    public static double MonotonicSeconds => _source.MonotonicSeconds;

    public static void UseSystem() => _source = new SystemClock();

    /// <summary>
    /// Installs a new clock whose monotonic seconds start at zero, so differences taken across the
    /// switch mean nothing. The caller gets the installed instance to advance.
    /// </summary>
    public static ManualClock UseManual(DateTime? utcStart = null, TimeZoneInfo? zone = null)
    {
        var clock = new ManualClock(utcStart ?? ManualClock.DefaultStart, zone);
        _source = clock;
        return clock;
    }

    internal static void OnFrame(float unscaledDelta)
    {
        if (_source is ManualClock manual && manual.FollowsFrames)
        {
            manual.Advance(unscaledDelta);
        }
    }
}
