using Core;
using Engine;

namespace Karnholt;

/// <summary>Everything an engine project would keep as assets: the scenes of the build and the templates.</summary>
public static class GameContent
{
    public const string FirstScene = SceneContext.LoadingSceneName;

    /// <summary>Registers the scenes and templates with the engine; call after every engine reset.</summary>
    public static void Register()
    {
        GameScenes.Register();

        SoundManagerTemplate.Register();
        NativeManagerTemplate.Register();
        SystemPopupTemplates.Register();
        GameArt.Register();

        // Stand-ins until the object factory, the browser bridge and the debug tools exist.
        RegisterStandIn("GameObjectFactory");
        RegisterStandIn("NativeWebGLManager");
        RegisterStandIn("DebugTools");
    }

    private static void RegisterStandIn(string name) =>
        Resources.RegisterTemplate(ImmortalSingletonManager.TemplateFolder + name, () =>
        {
            var go = new GameObject(name);
            go.AddComponent<SingletonStandIn>();
            return go;
        });
}
