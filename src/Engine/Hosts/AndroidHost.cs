using System;

namespace Engine.Hosts;

/// <summary>The Android host the client talks to: the simulated device unless a test or a real host sets another.</summary>
public static class AndroidHost
{
    private static IAndroidHost _current = new SimulatedAndroidHost();

    public static IAndroidHost Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset() => _current = new SimulatedAndroidHost();
}
