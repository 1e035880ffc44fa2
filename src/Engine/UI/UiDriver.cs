using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Drives the UI as a player would, for tests and bots. <see cref="Click"/> goes through the same hit test as a
/// touch at the button's centre and refuses a button that is hidden, disabled or covered (by a modal popup's
/// blocker, say), saying why in <see cref="LastRefusal"/>.
/// </summary>
public static class UiDriver
{
    public const float DefaultFrame = 1f / 60f;

    /// <summary>Why the last refused click or typing was refused; null after one that went through.</summary>
    public static string? LastRefusal { get; private set; }

    internal static void Reset() => LastRefusal = null;

    public static ClickOutcome Click(Button button)
    {
        ClickOutcome outcome = Check(button, out GameObject? coveredBy);
        if (outcome != ClickOutcome.Clicked)
        {
            string path = button.IsDestroyed ? button.GetType().Name : PathOf(button.Transform);
            LastRefusal = outcome switch
            {
                ClickOutcome.Covered => path + " is covered by " + PathOf(coveredBy!.Transform),
                ClickOutcome.Hidden => path + " is hidden",
                ClickOutcome.Disabled => path + " is disabled",
                ClickOutcome.NoCollider => path + " has no enabled collider",
                ClickOutcome.OffScreen => path + " is off the screen",
                ClickOutcome.NotYetShown => path + " was shown since the last frame began and has not started",
                _ => path + " is not under a UI root with a camera",
            };
            return outcome;
        }
        LastRefusal = null;
        UiSystem.Tap(button.GameObject);
        return ClickOutcome.Clicked;
    }

    /// <summary>Types <paramref name="text"/> as the input's new value (cut to its limit); false when the input is hidden.</summary>
    public static bool Type(TextInput input, string text)
    {
        if (input.IsDestroyed || !input.IsActiveAndEnabled)
        {
            LastRefusal = (input.IsDestroyed ? "A text input" : PathOf(input.Transform)) + " is hidden";
            return false;
        }
        LastRefusal = null;
        input.Value = text;
        return true;
    }

    /// <summary>Exactly these fingers are down from the next frame on; any other finger lifts.</summary>
    public static void SetTouches(params (int FingerId, Vector2 Position)[] touches) => InputDriver.SetTouches(touches);

    public static void ReleaseTouches() => InputDriver.ReleaseAllTouches();

    /// <summary>The key is down for the next frame only.</summary>
    public static void PressKey(KeyCode key) => InputDriver.PressKey(key);

    public static void Frame(float deltaTime = DefaultFrame) => EngineLoop.RunFrame(deltaTime);

    public static void RunFor(float seconds, float deltaTime = DefaultFrame) => EngineLoop.RunFor(seconds, deltaTime);

    /// <summary>Where the centre of an object's collider is on screen, in pixels, or null when it is not in a UI.</summary>
    public static Vector2? ScreenPointOf(GameObject go)
    {
        Collider? collider = go.GetComponent<Collider>();
        return collider == null ? null : ScreenPointOf(go.Transform, collider.Bounds.Center);
    }

    /// <summary>Where an object of a UI stands on screen, in pixels (a stick's base has no collider), or null when it is not in a UI.</summary>
    public static Vector2? ScreenPointOf(Transform transform) => ScreenPointOf(transform, transform.Position);

    private static Vector2? ScreenPointOf(Transform inUi, Vector3 world)
    {
        Camera? camera = UiRoot.Of(inUi)?.Camera;
        if (camera == null)
        {
            return null;
        }
        Vector3 p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// A stable text picture of the active tree under <paramref name="root"/>: one line per object, indented two
    /// spaces a level, with its label text, sprite name and fill, texture, input value and button state; an
    /// inactive object is one line marked "(inactive)" without its children.
    /// </summary>
    public static string DumpTree(GameObject root)
    {
        var text = new StringBuilder();
        Dump(root.Transform, 0, text);
        return text.ToString();
    }

    /// <summary>
    /// Whether every live behaviour on the button and above it has started. One shown since the last frame began has
    /// not, and what it binds at its start is not bound yet: a player's tap comes in a frame, after the starts.
    /// </summary>
    private static bool HasStarted(Transform? transform)
    {
        for (; transform != null; transform = transform.Parent)
        {
            GameObject go = transform.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                if (go.GetComponentAt(i) is Behaviour { IsActiveAndEnabled: true, Started: false })
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static ClickOutcome Check(Button button, out GameObject? coveredBy)
    {
        coveredBy = null;
        if (button.IsDestroyed || !button.GameObject.ActiveInHierarchy)
        {
            return ClickOutcome.Hidden;
        }
        if (!button.Enabled || !button.IsEnabled)
        {
            return ClickOutcome.Disabled;
        }
        GameObject go = button.GameObject;
        Collider? collider = go.GetComponent<Collider>();
        if (collider == null || !collider.Enabled)
        {
            return ClickOutcome.NoCollider;
        }
        Widget? widget = go.GetComponent<Widget>();
        if (widget != null && !widget.IsVisible)
        {
            return ClickOutcome.Hidden;
        }
        Vector2? point = ScreenPointOf(go);
        if (point is not { } screen)
        {
            return ClickOutcome.NotInUi;
        }
        if (screen.X < 0f || screen.Y < 0f || screen.X > Screen.Width || screen.Y > Screen.Height)
        {
            return ClickOutcome.OffScreen;
        }
        if (!UiSystem.Raycast(screen, out UiHit hit))
        {
            return ClickOutcome.Hidden; // clipped away or faded out by a panel above
        }
        if (hit.GameObject != go)
        {
            coveredBy = hit.GameObject;
            return ClickOutcome.Covered;
        }
        return HasStarted(button.Transform) ? ClickOutcome.Clicked : ClickOutcome.NotYetShown;
    }

    private static void Dump(Transform t, int depth, StringBuilder text)
    {
        GameObject go = t.GameObject;
        text.Append(' ', depth * 2).Append(go.Name);
        if (!go.ActiveSelf)
        {
            text.Append(" (inactive)\n");
            return;
        }
        for (int i = 0; i < go.ComponentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case Label label:
                    text.Append(" label=").Append(Quote(label.Text));
                    break;
                case Sprite sprite:
                    text.Append(" sprite=").Append(sprite.SpriteName.Length > 0 ? sprite.SpriteName : "-");
                    if (sprite.FillAmount < 1f)
                    {
                        text.Append(" fill=").Append(sprite.FillAmount.ToString("0.###", CultureInfo.InvariantCulture));
                    }
                    break;
                case TextureWidget texture:
                    text.Append(" texture=").Append(texture.MainTexture?.Name ?? "-");
                    break;
                case TextInput input:
                    text.Append(" input=").Append(Quote(input.Value));
                    break;
                case Button button:
                    text.Append(button.IsEnabled && button.Enabled ? " button" : " button(disabled)");
                    break;
            }
        }
        Widget? widget = go.GetComponent<Widget>();
        if (widget != null && widget.FinalAlpha <= UiSystem.VisibleAlpha)
        {
            text.Append(" (transparent)");
        }
        text.Append('\n');
        for (int i = 0; i < t.ChildCount; i++)
        {
            Dump(t.GetChild(i), depth + 1, text);
        }
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", System.StringComparison.Ordinal).Replace("\"", "\\\"", System.StringComparison.Ordinal).Replace("\n", "\\n", System.StringComparison.Ordinal) + "\"";

    /// <summary>The object's path of names from its root, "UI Root/Camera/Windows/Popup".</summary>
    internal static string PathOf(Transform t)
    {
        string path = t.GameObject.Name;
        for (Transform? p = t.Parent; p != null; p = p.Parent)
        {
            path = p.GameObject.Name + "/" + path;
        }
        return path;
    }
}
