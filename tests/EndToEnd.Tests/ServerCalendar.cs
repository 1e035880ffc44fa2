using System;

namespace Karnholt.EndToEnd.Tests;

/// <summary>A calendar for the server that stands still unless the test moves it.</summary>
public sealed class ServerCalendar : TimeProvider
{
#pragma warning disable RS0030 // the server's calendar starts at the real date; only the test moves it after that
    private DateTimeOffset _now = TimeProvider.System.GetUtcNow();
#pragma warning restore RS0030

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
