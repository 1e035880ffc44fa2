using Engine;

namespace Karnholt;

/// <summary>The browser page bridge's readiness; the browser build holds scene activation back until it is set.</summary>
public sealed class NativeWebGLManager
{
    static NativeWebGLManager()
    {
        EngineHost.RegisterReset(static () => InitPassed = false);
    }

    public static bool InitPassed { get; set; }
}
