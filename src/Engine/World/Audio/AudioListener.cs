namespace Engine;

/// <summary>Where the scene is heard from; the enabled listeners are recorded, and the global volume.</summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    public static float Volume
    {
        get => _volume;
        set => _volume = Mathf.Clamp01(value);
    }

    /// <summary>Every listener is paused: sources keep their place and do not advance.</summary>
    public static bool Pause { get; set; }

    internal static void ResetAll()
    {
        _volume = 1f;
        Pause = false;
    }
}
