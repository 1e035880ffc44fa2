using System;

namespace Engine.Hosts;

/// <summary>The hosting web page the client talks to: a recording stub until the game or a test sets another.</summary>
public static class WebPage
{
    private static IWebPage _current = new RecordingWebPage();

    public static IWebPage Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset() => _current = new RecordingWebPage();
}
