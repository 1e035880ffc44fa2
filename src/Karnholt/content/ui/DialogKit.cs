using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The one kit the lobby's and the battle's dialogs are built from: the framed panel, its gold title, the text
/// button, the close cross, and the shade that takes every touch meant for what lies below. One look for each, so
/// every dialog's parts match.
/// </summary>
internal static class DialogKit
{
    public static readonly Color Gold = new(1f, 0.86f, 0.42f);
    public static readonly Color Parchment = new(1f, 0.93f, 0.78f);

    private static readonly Size CloseSize = Size.Square(64);
    private static readonly Size CloseIconSize = Size.Square(40);

    /// <summary>The close cross sits this far in from the frame's corner, so it overhangs the rim a little.</summary>
    private const float CloseInset = 30f;

    /// <summary>A title's centre sits this far below the frame's top edge and leaves the frame's sides this much room.</summary>
    private const float TitleDrop = 50f;
    private const int TitleMargin = 200;
    private const int TitleHeight = 54;
    private const float TitleRim = 3f;
    private const int TitleDepth = 3;

    private static readonly Size ScreenFrame = new(1264, 704);
    private static readonly Vector2 ScreenCloseAt = new(582f, 302f);
    private static readonly Color ScreenBackdrop = new(0.05f, 0.045f, 0.05f);

    /// <summary>A text button's caption is this much narrower than the button, and half its height.</summary>
    private const int CaptionMargin = 30;
    private static readonly Vector2 CaptionAt = new(0f, 3f);

    /// <summary>A window over its fog with its framed panel in the middle; the panel's widgets go on <paramref name="content"/>.</summary>
    public static T Dialog<T>(string name, int depth, Size frame, out Transform content) where T : Window, new()
    {
        T window = UiBuild.Window<T>(name, depth, fog: true);
        content = UiBuild.Content(window);
        Frame(content, frame);
        return window;
    }

    /// <summary>The dialog with its title, translated from <paramref name="titleKey"/>, at the top of its frame.</summary>
    public static T Dialog<T>(string name, int depth, Size frame, string titleKey, out Transform content) where T : Window, new()
    {
        T window = Dialog<T>(name, depth, frame, out content);
        Title(content, frame, titleKey);
        return window;
    }

    /// <summary>
    /// A full screen of its own: a dark backdrop that takes every touch, the big bronze-rimmed panel with its title,
    /// and the close cross inside its corner.
    /// </summary>
    public static Transform Screen(Window window, string titleKey, out Button close)
    {
        Transform content = UiBuild.Content(window);
        TouchBlocker(content, "Backdrop", "fog", ScreenBackdrop);
        Frame(content, ScreenFrame);
        Title(content, ScreenFrame, titleKey);
        close = CloseButton(content, ScreenCloseAt);
        return content;
    }

    /// <summary>
    /// The dialog's framed panel. It takes the touches that miss its buttons, so nothing under the dialog is pressed
    /// through it; a panel that stands over the battle without a fog leaves them to the play below.
    /// </summary>
    public static Sprite Frame(Transform parent, Size size, Vector2 at = default, int depth = 1, bool blocksTouches = true)
    {
        Sprite frame = UiBuild.Sprite(parent, "Background", "window_bg", size, at, depth);
        if (blocksTouches)
        {
            frame.AddBoxCollider();
        }
        return frame;
    }

    /// <summary>The gold title at the top of a frame of <paramref name="frame"/>'s size; with no key, the window writes its text.</summary>
    public static Label Title(Transform parent, Size frame, string? key = null, Color? color = null, string name = "Title")
    {
        var size = new Size(frame.Width - TitleMargin, TitleHeight);
        var at = new Vector2(0f, (frame.Height * 0.5f) - TitleDrop);
        Label title = key == null
            ? UiBuild.Label(parent, name, size, at, color ?? Gold, string.Empty, TitleDepth)
            : UiBuild.TranslatedLabel(parent, name, size, at, color ?? Gold, key, TitleDepth);
        return UiBuild.Outlined(title, TitleRim);
    }

    /// <summary>A button with a caption translated from <paramref name="captionKey"/>, half the button's height and a little narrower.</summary>
    public static Button TextButton(Transform parent, string name, string spriteName, Size size, Vector2 at, string captionKey, int depth = 2)
    {
        Button button = UiBuild.Button(parent, name, spriteName, size, at, depth);
        Caption(button, captionKey, new Size(size.Width - CaptionMargin, size.Height / 2), CaptionAt);
        return button;
    }

    /// <summary>A caption on a button that also shows an icon beside it.</summary>
    public static Label Caption(Button button, string key, Size size, Vector2 at) =>
        UiBuild.Outlined(UiBuild.TranslatedLabel(button.Transform, "Label", size, at, Color.White, key, button.Target!.Depth + 2));

    /// <summary>The close cross in the top right corner of a frame of <paramref name="frame"/>'s size.</summary>
    public static Button CornerClose(Transform content, Size frame) =>
        CloseButton(content, new Vector2((frame.Width * 0.5f) - CloseInset, (frame.Height * 0.5f) - CloseInset));

    public static Button CloseButton(Transform parent, Vector2 at)
    {
        Button close = UiBuild.Button(parent, "BtnClose", "btn_basic_brown", CloseSize, at, depth: 6);
        UiBuild.Sprite(close.Transform, "Icon", "icon_close", CloseIconSize, Vector2.Zero, depth: 7);
        return close;
    }

    /// <summary>A shade over the whole screen on a new child that takes every touch meant for what lies below.</summary>
    public static Sprite TouchBlocker(Transform parent, string name, string spriteName, Color color) =>
        TouchBlocker(new GameObject(name, parent), spriteName, color);

    /// <summary>The shade on <paramref name="on"/> itself, for an object that also carries the shade's panel.</summary>
    public static Sprite TouchBlocker(GameObject on, string spriteName, Color color)
    {
        Sprite shade = on.AddComponent<Sprite>();
        shade.SpriteName = spriteName;
        shade.Color = color;
        shade.Width = UiBuild.FullScreen;
        shade.Height = UiBuild.FullScreen;
        shade.AddBoxCollider();
        return shade;
    }
}
