using System;

namespace Engine.Hosts;

/// <summary>The social SDK the client talks to: the simulated one unless a test or a real SDK sets another.</summary>
public static class SocialSdk
{
    private static ISocialSdk _current = new SimulatedSocialSdk();

    public static ISocialSdk Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset() => _current = new SimulatedSocialSdk();
}
