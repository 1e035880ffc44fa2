using Core;
using Engine;

namespace Karnholt;

/// <summary>The template "Singletons/NativeManager": the Android bridge on its own object, named as the host addresses it.</summary>
internal static class NativeManagerTemplate
{
    public const string Path = ImmortalSingletonManager.TemplateFolder + "NativeManager";

    public static void Register() => Resources.RegisterTemplate(Path, Build);

    private static GameObject Build()
    {
        var root = new GameObject("NativeManager");
        root.AddComponent<NativeManager>();
        return root;
    }
}
