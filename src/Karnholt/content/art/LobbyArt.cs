using System;
using System.Numerics;
using System.Runtime.Versioning;
using Engine;
using Engine.Rendering;
using static Karnholt.ArtPalette;

namespace Karnholt;

/// <summary>
/// The lobby's own icons, 128 texels square in the icons' sticker style: the arrows that change the character, the
/// doors' pictures (anvil, chest, trophy), the full-screen switch, the empty avatar and the avatar's green glow.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal static class LobbyArt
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

        Icon("icon_arrow_left", c => Arrow(c, left: true));
        Icon("icon_arrow_right", c => Arrow(c, left: false));
        Icon("icon_anvil", Anvil);
        Icon("icon_chest", Chest);
        Icon("icon_trophy", Trophy);
        Icon("icon_fullscreen_on", c => Corners(c, outward: true));
        Icon("icon_fullscreen_off", c => Corners(c, outward: false));
        Icon("icon_avatar", EmptyAvatar);
        add("glow_green", 128, Glow);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A fat ember arrowhead on a bronze disc, pointing the way the characters turn.</summary>
    private static void Arrow(SpriteCanvas c, bool left)
    {
        c.Ball(64f, 64f, 56f, BronzeLight, BronzeDark);
        c.OutlineWidth = 3f;
        c.Circle(64f, 64f, 44f, SlateTop, SlateBottom);
        float s = left ? -1f : 1f;
        c.OutlineWidth = Rim;
        c.Polygon([V(64 - (s * 20), 30), V(64 + (s * 26), 64), V(64 - (s * 20), 98), V(64 - (s * 8), 64)], EmberTop, EmberBottom);
    }

    /// <summary>An anvil on its block with a hammer resting on it.</summary>
    private static void Anvil(SpriteCanvas c)
    {
        c.RoundRect(44f, 86f, 40f, 30f, 4f, WoodLight, WoodDark);
        c.Polygon([V(14, 44), V(104, 44), V(112, 56), V(96, 64), V(84, 64), V(84, 86), V(44, 86), V(44, 64), V(30, 60)], SteelLight, SteelDark);
        c.OutlineColor = Color.Clear;
        c.RoundRect(30f, 46f, 70f, 6f, 3f, new Color(1f, 1f, 1f, 0.45f), new Color(1f, 1f, 1f, 0.1f));
        c.OutlineColor = Outline;
        c.OutlineWidth = 3f;
        c.Save();
        c.Rotate(-35f, 70f, 26f);
        c.RoundRect(66f, 22f, 52f, 9f, 4f, WoodLight, WoodDark);
        c.RoundRect(50f, 12f, 22f, 28f, 4f, SteelLight, SteelDark);
        c.Restore();
    }

    /// <summary>A wooden chest with iron bands and a gold lock, its lid ajar with gold inside.</summary>
    private static void Chest(SpriteCanvas c)
    {
        c.RoundRect(16f, 56f, 96f, 58f, 8f, WoodLight, WoodDark);
        c.Ball(44f, 52f, 14f, GoldLight, GoldDark);
        c.Ball(66f, 48f, 14f, GoldLight, GoldDark);
        c.Ball(86f, 53f, 12f, GoldLight, GoldDark);
        c.Polygon([V(18, 44), V(22, 24), V(106, 24), V(110, 44), V(110, 56), V(18, 56)], Mix(WoodLight, White, 0.1f), WoodDark);
        c.OutlineColor = Color.Clear;
        c.RoundRect(16f, 70f, 96f, 8f, 2f, SteelLight, SteelDark);
        c.RoundRect(16f, 96f, 96f, 8f, 2f, SteelLight, SteelDark);
        c.OutlineColor = Outline;
        c.OutlineWidth = 3f;
        c.RoundRect(54f, 62f, 20f, 26f, 4f, GoldLight, GoldDark);
        c.OutlineColor = Color.Clear;
        c.Circle(64f, 72f, 3.5f, Outline, Outline);
    }

    /// <summary>A gold cup on a stepped stand, a star on its face.</summary>
    private static void Trophy(SpriteCanvas c)
    {
        c.RoundRect(34f, 100f, 60f, 18f, 5f, WoodLight, WoodDark);
        c.RoundRect(54f, 78f, 20f, 24f, 4f, GoldLight, GoldDark);
        c.OutlineWidth = 6f;
        c.Ring(30f, 42f, 16f, 7f, GoldDark);
        c.Ring(98f, 42f, 16f, 7f, GoldDark);
        c.OutlineWidth = Rim;
        c.Polygon([V(26, 16), V(102, 16), V(98, 48), V(84, 72), V(64, 82), V(44, 72), V(30, 48)], GoldLight, GoldDark);
        c.OutlineColor = Color.Clear;
        c.Ellipse(46f, 32f, 8f, 12f, new Color(1f, 1f, 1f, 0.55f), new Color(1f, 1f, 1f, 0.1f));
        IconArt.Star(c, 64f, 46f, 17f, White, new Color(1f, 0.95f, 0.75f));
    }

    /// <summary>Four corner brackets, pointing out to fill the screen or in to leave it.</summary>
    private static void Corners(SpriteCanvas c, bool outward)
    {
        c.RoundRect(10f, 10f, 108f, 108f, 22f, SlateTop, SlateBottom);
        c.OutlineColor = Color.Clear;
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? -1f : 1f, sy = i < 2 ? -1f : 1f;
            // The corner's tip sits out at the icon's edge, or in near its middle.
            float tip = outward ? 36f : 14f, back = outward ? 14f : 36f;
            var corner = V(64f + (sx * tip), 64f + (sy * tip));
            var along = V(64f + (sx * back), 64f + (sy * tip));
            var down = V(64f + (sx * tip), 64f + (sy * back));
            c.Line(corner, along, 10f, EmberTop);
            c.Line(corner, down, 10f, EmberTop);
        }
    }

    /// <summary>A dwarf's outline in shadow: no picture of the player yet.</summary>
    private static void EmptyAvatar(SpriteCanvas c)
    {
        c.RoundRect(8f, 8f, 112f, 112f, 18f, new Color(0.3f, 0.32f, 0.38f), new Color(0.16f, 0.17f, 0.21f));
        c.OutlineColor = Color.Clear;
        c.ClipRoundRect(10f, 10f, 108f, 108f, 16f);
        Color shade = new(0.46f, 0.48f, 0.55f);
        c.Ellipse(64f, 48f, 24f, 26f, shade, shade);
        c.Ellipse(64f, 34f, 30f, 16f, shade, shade);
        c.Polygon([V(38, 56), V(90, 56), V(84, 84), V(64, 96), V(44, 84)], shade);
        c.Ellipse(64f, 120f, 46f, 26f, shade, shade);
    }

    /// <summary>A soft green halo, bright at the middle.</summary>
    private static void Glow(SpriteCanvas c) =>
        c.Circle(64f, 64f, 64f, new Color(0.55f, 1f, 0.45f, 0.85f), new Color(0.3f, 0.9f, 0.2f, 0f));
}
