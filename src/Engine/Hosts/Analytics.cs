using System;

namespace Engine.Hosts;

/// <summary>The analytics the client sends to: the simulated sink unless a test or a real service sets another.</summary>
public static class Analytics
{
    private static IAnalyticsSink _current = new SimulatedAnalytics();

    public static IAnalyticsSink Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset() => _current = new SimulatedAnalytics();
}
