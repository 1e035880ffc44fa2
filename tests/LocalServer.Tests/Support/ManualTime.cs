using System;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>The server's calendar, set by the test.</summary>
internal sealed class ManualTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 19, 3, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}
