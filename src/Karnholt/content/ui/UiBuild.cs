using System.Numerics;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>Small builders the window templates share: widgets on new child objects, and the window skeleton.</summary>
internal static class UiBuild
{
    /// <summary>Covers any screen shape at the reference height.</summary>
    public const int FullScreen = 4096;

    public static readonly Color FogColor = new(0f, 0f, 0f, 0.6f);

    /// <summary>The dark rim that keeps a white caption readable on any button colour.</summary>
    public static readonly Color CaptionOutline = new(0.1f, 0.07f, 0.06f, 0.85f);

    /// <summary>
    /// The skeleton every window template has: an inactive root with the window component and an animator whose
    /// "HideWindow" ends by calling <c>DisableDelayed</c>, a "Window" child with the window's panel, and when asked a
    /// "Fog" under it that also blocks touches to whatever lies below.
    /// </summary>
    public static T Window<T>(string name, int depth, bool fog, bool sounds = true) where T : Window, new()
    {
        var root = new GameObject(name);
        root.SetActive(false);
        Animator animator = root.AddComponent<Animator>();
        animator.DefineState("ShowWindow", 0.3f, false);
        // A little longer than the window's 0.3 s closing state, so the state settles before the object goes.
        animator.DefineState("HideWindow", 0.35f, false, new AnimationEvent(1f, nameof(Karnholt.Window.DisableDelayed)));
        T window = root.AddComponent<T>();
        window.PlayShowSound = sounds;
        window.PlayHideSound = sounds;
        var content = new GameObject("Window", root.Transform);
        content.AddComponent<Panel>().Depth = depth;
        if (fog)
        {
            var fogObject = new GameObject("Fog", content.Transform);
            fogObject.AddComponent<Panel>().Depth = depth - 1;
            DialogKit.TouchBlocker(fogObject, "fog", FogColor);
        }
        return window;
    }

    public static Transform Content(Window window) => window.Transform.Find("Window")!;

    /// <summary>Registers the template of window class T under the name its map row gives; the builder is handed that name.</summary>
    public static void RegisterTemplate<T>(System.Func<string, GameObject> build) where T : Window
    {
        string name = UIManagerMap.GetPrefab(typeof(T));
        Resources.RegisterTemplate(UIManagerMap.TemplateFolder + name, () => build(name));
    }

    public static Sprite Sprite(Transform parent, string name, string spriteName, Size size, Vector2 at, int depth = 0) =>
        WidgetFactory.Sprite(parent, name, spriteName, size.Width, size.Height, at, depth);

    public static Label Label(Transform parent, string name, Size size, Vector2 at, Color color, string text = "", int depth = 5) =>
        WidgetFactory.Label(parent, name, size.Width, size.Height, at, color, text, depth);

    /// <summary>The busy indicator's turning wheel.</summary>
    public static void Spinner(Transform parent, Vector2 at) =>
        Sprite(parent, "Spinner", "icon_loading", Size.Square(96), at, depth: 1).GameObject.AddComponent<BusySpinner>();

    /// <summary>A label that shows the translation of a fixed key.</summary>
    public static Label TranslatedLabel(Transform parent, string name, Size size, Vector2 at, Color color, string key, int depth = 5)
    {
        Label label = Label(parent, name, size, at, color, string.Empty, depth);
        label.GameObject.AddComponent<TranslatableText>().TranslatingKey = key;
        return label;
    }

    /// <summary>A button with its sprite and its pressed and disabled looks, and a collider the size of the sprite.</summary>
    public static Button Button(Transform parent, string name, string spriteName, Size size, Vector2 at, int depth = 2)
    {
        Button button = PlainButton(parent, name, spriteName, size, at, depth);
        button.HoverSprite = spriteName + "_pressed";
        button.DisabledSprite = spriteName + "_disabled";
        return button;
    }

    /// <summary>A button that keeps its one sprite when pressed or disabled.</summary>
    public static Button PlainButton(Transform parent, string name, string spriteName, Size size, Vector2 at, int depth = 2) =>
        WidgetFactory.Button(parent, name, spriteName, size.Width, size.Height, at, depth);

    /// <summary>A texture widget, for a picture that arrives later.</summary>
    public static TextureWidget Texture(Transform parent, string name, Size size, Vector2 at, int depth)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        TextureWidget texture = go.AddComponent<TextureWidget>();
        texture.Width = size.Width;
        texture.Height = size.Height;
        texture.Depth = depth;
        return texture;
    }

    /// <summary>The label with a dark rim, so its text reads over any colour.</summary>
    public static Label Outlined(Label label, float rim = 2f)
    {
        label.Effect = LabelEffect.Outline;
        label.EffectColor = CaptionOutline;
        label.EffectDistance = new Vector2(rim, rim);
        return label;
    }
}
