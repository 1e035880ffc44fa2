using System;

namespace Engine.Hosts;

/// <summary>The hosting web page the client talks to: the simulated one unless a test or a real page sets another.</summary>
public static class WebPage
{
    private static IWebPage _current = new SimulatedWebPage();

    public static IWebPage Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset() => _current = new SimulatedWebPage();
}
