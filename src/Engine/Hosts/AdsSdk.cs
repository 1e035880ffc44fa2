using System;

namespace Engine.Hosts;

/// <summary>The ads SDK the client talks to: the simulated one unless a test or a real SDK sets another.</summary>
public static class AdsSdk
{
    private static IAdsSdk _current = new SimulatedAdsSdk();

    public static IAdsSdk Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset() => _current = new SimulatedAdsSdk();
}
