using System;
using System.Numerics;
using System.Runtime.Versioning;
using Engine;
using Engine.Rendering;
using static Karnholt.ArtPalette;

namespace Karnholt;

/// <summary>The phone's fight controls, 128 texels square: the stick's base and knob and the two attack buttons.</summary>
[UnsupportedOSPlatform("browser")]
internal static class TouchControlsArt
{
    public static void Draw(Action<string, int, Action<SpriteCanvas>> add)
    {
        add("joystick_base", 128, Base);
        add("joystick_knob", 128, Knob);
        add("btn_attack_left", 128, c => Attack(c, left: true));
        add("btn_attack_right", 128, c => Attack(c, left: false));
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A dark glass well inside a thin bronze ring: the scene shows through it.</summary>
    private static void Base(SpriteCanvas c)
    {
        c.Circle(64f, 64f, 60f, new Color(0.08f, 0.08f, 0.1f, 0.45f), new Color(0.08f, 0.08f, 0.1f, 0.25f));
        c.Ring(64f, 64f, 58f, 4f, BronzeLight.WithAlpha(0.8f));
        c.Ring(64f, 64f, 30f, 2f, new Color(1f, 1f, 1f, 0.15f));
    }

    private static void Knob(SpriteCanvas c)
    {
        c.OutlineColor = Outline;
        c.OutlineWidth = 4f;
        c.Ball(64f, 64f, 56f, BronzeLight, BronzeDark);
        c.OutlineColor = Color.Clear;
        c.Circle(56f, 50f, 22f, new Color(1f, 1f, 1f, 0.35f), new Color(1f, 1f, 1f, 0f));
    }

    /// <summary>An ember disc with a blade sweeping to its side.</summary>
    private static void Attack(SpriteCanvas c, bool left)
    {
        float s = left ? -1f : 1f;
        c.OutlineColor = Outline;
        c.OutlineWidth = 4f;
        c.Ball(64f, 64f, 58f, EmberTop, EmberBottom);
        c.OutlineWidth = 3f;
        c.Polygon([V(64 - (s * 30), 84), V(64 + (s * 34), 40), V(64 + (s * 40), 50), V(64 - (s * 22), 92)], SteelLight, SteelDark);
        c.RoundRect(64f - (s * 30) - 9f, 82f, 18f, 18f, 5f, WoodLight, WoodDark);
    }
}
