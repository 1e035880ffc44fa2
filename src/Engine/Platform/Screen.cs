namespace Engine;

/// <summary>The display: size in pixels, density, and whether it may dim.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    public static float Dpi { get; set; } = 320f;

    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Whether the game fills the whole display (the browser build's page can leave it); a flag the host follows.</summary>
    public static bool FullScreen { get; set; }

    public static void SetResolution(int width, int height)
    {
        Width = width > 0 ? width : 1;
        Height = height > 0 ? height : 1;
    }

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        Dpi = 320f;
        SleepTimeout = SystemSetting;
        FullScreen = false;
    }
}
