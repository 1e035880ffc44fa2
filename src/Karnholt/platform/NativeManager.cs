using Engine;

namespace Karnholt;

/// <summary>
/// The platform flags every platform-dependent branch reads. This build is the phone build: only Android is set.
/// Tests flip them; the engine reset restores them.
/// </summary>
public sealed class NativeManager
{
    public static bool PLATFORM_EDITOR;
    public static bool PLATFORM_ANDROID = true;
    public static bool PLATFORM_IOS;
    public static bool PLATFORM_WEBGL;

    static NativeManager()
    {
        EngineHost.RegisterReset(static () =>
        {
            PLATFORM_EDITOR = false;
            PLATFORM_ANDROID = true;
            PLATFORM_IOS = false;
            PLATFORM_WEBGL = false;
        });
    }
}
