using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small UI builders: a root fitted to the default 1280 × 720 screen, windows, buttons and blockers.</summary>
internal static class UiFixture
{
    public static Transform Windows(out UiRoot root)
    {
        root = UiRoot.Create();
        return root.Windows!;
    }

    public static GameObject Window(Transform parent, string name, int panelDepth = 0)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<Panel>().Depth = panelDepth;
        return go;
    }

    /// <summary>A button with a sprite of <paramref name="width"/> × <paramref name="height"/> UI units at a local position.</summary>
    public static Button Button(Transform parent, string name, Vector2 at, int width = 100, int height = 40, int depth = 1) =>
        WidgetFactory.Button(parent, name, "btn_basic_green", width, height, at, depth);

    /// <summary>A full-screen widget with a collider: what a modal popup puts under its content.</summary>
    public static Widget Blocker(Transform parent, int depth = 0)
    {
        var go = new GameObject("Blocker", parent);
        Widget w = go.AddComponent<Widget>();
        w.Width = 4000;
        w.Height = 4000;
        w.Depth = depth;
        w.AddBoxCollider();
        return w;
    }

    /// <summary>The pixel of a UI point on the default screen, where one UI unit is one pixel and (0, 0) the centre.</summary>
    public static Vector2 Pixel(Vector2 ui) => new(640f + ui.X, 360f + ui.Y);
}
