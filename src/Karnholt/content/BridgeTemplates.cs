using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The templates "Singletons/NativeManager" and "Singletons/NativeWebGLManager": each bridge on its own object,
/// named as the host and the page address their messages.
/// </summary>
internal static class BridgeTemplates
{
    public static void Register()
    {
        Add<NativeManager>("NativeManager");
        Add<NativeWebGLManager>("NativeWebGLManager");
    }

    private static void Add<T>(string name) where T : Component, new() =>
        Resources.RegisterTemplate(ImmortalSingletonManager.TemplateFolder + name, () =>
        {
            var root = new GameObject(name);
            root.AddComponent<T>();
            return root;
        });
}
