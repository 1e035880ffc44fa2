using System;

namespace Realtime.Tests.Support;

/// <summary>A clock of whole milliseconds that moves only when the test moves it.</summary>
internal sealed class SteppedTime : TimeProvider
{
    public long Milliseconds { get; set; }

    public override long TimestampFrequency => 1000;

    public override long GetTimestamp() => Milliseconds;

    public void Advance(TimeSpan by) => Milliseconds += (long)by.TotalMilliseconds;
}
