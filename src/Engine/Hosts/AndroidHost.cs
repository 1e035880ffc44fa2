using System;

namespace Engine.Hosts;

/// <summary>The Android host the client talks to: a recording stub until the game or a test sets another.</summary>
public static class AndroidHost
{
    private static IAndroidHost _current = new RecordingAndroidHost();

    public static IAndroidHost Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset() => _current = new RecordingAndroidHost();
}
