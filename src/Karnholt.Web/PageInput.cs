using System;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Karnholt.Web;

/// <summary>
/// The page's keyboard and pointer, as the page queued them since the last frame, turned into the engine's input: a
/// key by its place on the keyboard ("KeyW", "Space"), the pointer as the one finger a phone's screen would report, in
/// the screen's pixels from its bottom left. Events are "d CODE" and "u CODE" for a key going down and up, "p X Y" for
/// the pointer down at or moving to a point, and "r" for its release. A key pressed and let go between two frames is
/// still seen down in one frame; what the engine has no key for, or cannot read, is passed over.
/// </summary>
internal static class PageInput
{
    public const int Finger = 0;

    public static void Apply(ReadOnlySpan<string> events)
    {
        for (int i = 0; i < events.Length; i++)
        {
            string e = events[i];
            if (e.Length == 0)
            {
                continue;
            }
            switch (e[0])
            {
                case 'd' when e.Length > 2 && Key(e.AsSpan(2)) is KeyCode down:
                    if (ReleasedLater(events, i + 1, e.AsSpan(2)))
                    {
                        InputDriver.PressKey(down);
                    }
                    else
                    {
                        InputDriver.SetKey(down, true);
                    }
                    break;
                case 'u' when e.Length > 2 && Key(e.AsSpan(2)) is KeyCode up:
                    InputDriver.SetKey(up, false);
                    break;
                case 'p' when Point(e.AsSpan(1)) is Vector2 at:
                    InputDriver.SetTouch(Finger, at);
                    break;
                case 'r':
                    InputDriver.ReleaseTouch(Finger);
                    break;
            }
        }
    }

    /// <summary>The engine's key at this place on the keyboard, or null.</summary>
    public static KeyCode? Key(ReadOnlySpan<char> code)
    {
        if (code.Length == 4 && code.StartsWith("Key", StringComparison.Ordinal) && code[3] is >= 'A' and <= 'Z')
        {
            return KeyCode.A + (code[3] - 'A');
        }
        if (code.Length == 6 && code.StartsWith("Digit", StringComparison.Ordinal) && code[5] is >= '0' and <= '9')
        {
            return KeyCode.Alpha0 + (code[5] - '0');
        }
        if (code.Length is 2 or 3 && code[0] == 'F' && int.TryParse(code[1..], NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f is >= 1 and <= 12)
        {
            return KeyCode.F1 + (f - 1);
        }
        return code switch
        {
            "Space" => KeyCode.Space,
            "Enter" => KeyCode.Return,
            "Escape" => KeyCode.Escape,
            "Backspace" => KeyCode.Backspace,
            "Tab" => KeyCode.Tab,
            "ArrowUp" => KeyCode.UpArrow,
            "ArrowDown" => KeyCode.DownArrow,
            "ArrowLeft" => KeyCode.LeftArrow,
            "ArrowRight" => KeyCode.RightArrow,
            "ShiftLeft" => KeyCode.LeftShift,
            "ControlLeft" => KeyCode.LeftControl,
            _ => null,
        };
    }

    private static bool ReleasedLater(ReadOnlySpan<string> events, int from, ReadOnlySpan<char> code)
    {
        for (int i = from; i < events.Length; i++)
        {
            string e = events[i];
            if (e.Length > 2 && e[0] is 'u' or 'd' && e.AsSpan(2).SequenceEqual(code))
            {
                return e[0] == 'u';
            }
        }
        return false;
    }

    /// <summary>"X Y" after the event's letter, each a finite number, or null.</summary>
    private static Vector2? Point(ReadOnlySpan<char> text)
    {
        text = text.Trim();
        int gap = text.IndexOf(' ');
        if (gap <= 0
            || !float.TryParse(text[..gap], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(text[(gap + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            return null;
        }
        return new Vector2(x, y);
    }
}
