using Core;
using Engine;

namespace Karnholt;

/// <summary>The template "Singletons/NativeWebGLManager": the page bridge on its own object, named as the page addresses it.</summary>
internal static class NativeWebGLManagerTemplate
{
    public const string Path = ImmortalSingletonManager.TemplateFolder + "NativeWebGLManager";

    public static void Register() => Resources.RegisterTemplate(Path, Build);

    private static GameObject Build()
    {
        var root = new GameObject("NativeWebGLManager");
        root.AddComponent<NativeWebGLManager>();
        return root;
    }
}
