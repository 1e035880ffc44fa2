using System;
using System.Numerics;
using System.Runtime.Versioning;
using Engine;
using Engine.Rendering;
using static Karnholt.ArtPalette;

namespace Karnholt;

/// <summary>
/// The account choice's platform icons in the icons' sticker style: a green phone for Android, a silver one for
/// iOS, a browser window for the browser build. The services' own marks are the icons' "icon-vk" and "icon-fb".
/// </summary>
[UnsupportedOSPlatform("browser")]
internal static class SocialArt
{
    private const float Rim = 4f;

    public static void Draw(Action<string, int, Action<SpriteCanvas>> add)
    {
        void Icon(string name, Action<SpriteCanvas> paint) => add(name, 128, c =>
        {
            c.OutlineColor = Outline;
            c.OutlineWidth = Rim;
            paint(c);
        });

        Icon("icon_android", c => Phone(c, new Color(0.62f, 0.86f, 0.36f), new Color(0.25f, 0.55f, 0.18f)));
        Icon("icon_ios", c => Phone(c, SilverLight, SilverDark));
        Icon("icon_html", Browser);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A phone standing up: its body, a dark screen with a shine, a round button below.</summary>
    private static void Phone(SpriteCanvas c, Color light, Color dark)
    {
        c.RoundRect(34f, 10f, 60f, 108f, 14f, light, dark);
        c.OutlineWidth = 2.5f;
        c.RoundRect(41f, 22f, 46f, 72f, 5f, SlateTop, SlateBottom);
        c.OutlineColor = Color.Clear;
        c.Polygon([V(44, 25), V(66, 25), V(44, 58)], Shine, ShineEnd);
        c.OutlineColor = Outline;
        c.OutlineWidth = 2f;
        c.Circle(64f, 105f, 6f, Mix(light, White, 0.3f), dark);
    }

    /// <summary>A browser window: a title bar with its three lights over a page with an angle-bracket mark.</summary>
    private static void Browser(SpriteCanvas c)
    {
        c.RoundRect(10f, 18f, 108f, 92f, 12f, SteelLight, SteelDark);
        c.OutlineWidth = 2.5f;
        c.RoundRect(18f, 40f, 92f, 62f, 5f, new Color(0.32f, 0.5f, 0.78f), new Color(0.16f, 0.28f, 0.5f));
        c.OutlineWidth = 1.5f;
        c.Circle(24f, 29f, 4f, Red, RedDark);
        c.Circle(36f, 29f, 4f, GoldLight, GoldDark);
        c.Circle(48f, 29f, 4f, GreenTop, GreenBottom);
        c.OutlineWidth = 2.5f;
        c.Text("</>", 64f, 72f, 34f, White);
    }
}
