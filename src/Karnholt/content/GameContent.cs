using Engine;

namespace Karnholt;

/// <summary>Everything an engine project would keep as assets: the scenes of the build and the templates.</summary>
public static class GameContent
{
    public const string FirstScene = "LoadingScene";

    /// <summary>Registers the scenes and templates with the engine; call after every engine reset.</summary>
    public static void Register()
    {
        Scenes.Register(FirstScene, BuildLoadingScene);
    }

    private static void BuildLoadingScene()
    {
        _ = new GameObject("Main Camera");
    }
}
