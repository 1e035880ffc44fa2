/*
 * Paints the battle sprites through two callbacks that GameArt.Draw supplies, so this class
 * decides names, sizes, slicing and shapes while the caller creates the textures and chooses their
 * density. Draw pairs each sprite name with a painter, and the painters that vary by rank or mood
 * take colours or a number as arguments. Coordinates are texels on the sprite's own canvas, so a
 * changed size means reworking the numbers in its painter. Outline settings stay on the canvas
 * between calls, which is why painters switch them before and after the rimmed shapes.
 */
using System;
using System.Numerics;
using System.Runtime.Versioning;
using Engine;
using Engine.Rendering;
using static Karnholt.ArtPalette;

namespace Karnholt;

/// <summary>
/// The battle's own art: the overhead panel's plates and level badges (silver, gold, emerald for the higher
/// levels), the rating bands, the five emotes, the bars' fills, the pause icon and the kill feed's blade.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal static class BattleArt
{
    private static readonly Color EmeraldLight = new(0.45f, 0.95f, 0.7f);
    private static readonly Color EmeraldDark = new(0.08f, 0.45f, 0.32f);
    private static readonly Color BlueTop = new(0.45f, 0.75f, 1f);
    private static readonly Color BlueBottom = new(0.12f, 0.35f, 0.8f);
    private static readonly Color FaceTop = new(1f, 0.88f, 0.35f);
    private static readonly Color FaceBottom = new(0.95f, 0.6f, 0.1f);

    /// <summary><paramref name="sliced"/> takes a name, a size, its border and the painting; <paramref name="square"/> a name, a side and the painting.</summary>
    public static void Draw(Action<string, int, Action<SpriteCanvas>> square, Action<string, int, int, SpriteBorder, Action<SpriteCanvas>> sliced)
    {
        // The border has to cover the rounded corner or stretching would distort it: Plate starts
        // at 2 with a radius of 16, and 2 + 16 = 18. The middle left to stretch is 64 - 36 = 28
        // wide and 40 - 36 = 4 high.
        sliced("round-ss-2", 64, 40, SpriteBorder.All(18), c => Plate(c, SilverLight, SilverDark));
        sliced("round-sg-2", 64, 40, SpriteBorder.All(18), c => Plate(c, GoldLight, GoldDark));
        sliced("round-se-2", 64, 40, SpriteBorder.All(18), c => Plate(c, EmeraldLight, EmeraldDark));
        square("round-ss-1", 64, c => Badge(c, SilverLight, SilverDark));
        square("round-sg-1", 64, c => Badge(c, GoldLight, GoldDark));
        square("round-se-1", 64, c => Badge(c, EmeraldLight, EmeraldDark));
        square("round-rating-1", 64, c => Band(c, BronzeLight, BronzeDark));
        square("round-rating-2", 64, c => Band(c, SilverLight, SilverDark));
        square("round-rating-3", 64, c => Band(c, GoldLight, GoldDark));
        // The border of 7 equals the corner radius in Fill, which starts at the canvas edge.
        sliced("bar_fill_red", 32, 16, new SpriteBorder(7, 7, 7, 7), c => Fill(c, Red, RedDark));
        sliced("bar_fill_blue", 32, 16, new SpriteBorder(7, 7, 7, 7), c => Fill(c, BlueTop, BlueBottom));
        sliced("bar_fill_pale", 32, 16, new SpriteBorder(7, 7, 7, 7), c => Fill(c, new Color(1f, 0.95f, 0.85f), new Color(0.85f, 0.75f, 0.6f)));
        sliced("bar_back", 32, 20, new SpriteBorder(9, 9, 9, 9), BarBack);
        for (int i = 1; i <= 5; i++)
        {
            // A for loop has a single i that lambdas share, so a painter run after the loop would
            // see 6; the copy gives each face its own number.
            int mood = i;
            square("smile-" + i, 128, c => Face(c, mood));
        }
        square("icon_pause", 128, Pause);
        square("icon_kill", 128, Blade);
        // The bar spans 5 to 11 of 16 texels, which leaves 5 empty on either side and keeps it
        // centred.
        square("bar_separator", 16, c => c.RoundRect(5f, 0f, 6f, 16f, 2f, Outline, Outline));
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The dark inner plate is inset 4 texels on each side, and that gap is the visible metal rim.
    /// Its alpha of 0.92 lets a little of the metal show through.
    /// </summary>
    private static void Plate(SpriteCanvas c, Color light, Color dark)
    {
        c.OutlineColor = Outline;
        c.OutlineWidth = 2f;
        c.RoundRect(2f, 2f, 60f, 36f, 16f, light, dark);
        c.OutlineColor = Color.Clear;
        c.RoundRect(6f, 6f, 52f, 28f, 12f, new Color(0.12f, 0.11f, 0.14f, 0.92f), new Color(0.05f, 0.05f, 0.07f, 0.92f));
    }

    private static void Badge(SpriteCanvas c, Color light, Color dark)
    {
        c.OutlineColor = Outline;
        c.OutlineWidth = 3f;
        // A hexagon mirrored about x = 32; the smaller one drawn over it leaves a rim of 8 texels
        // at the sides and 9 at the top and bottom points.
        c.Polygon([V(32, 3), V(59, 18), V(59, 46), V(32, 61), V(5, 46), V(5, 18)], light, dark);
        c.OutlineColor = Color.Clear;
        c.Polygon([V(32, 12), V(51, 23), V(51, 41), V(32, 52), V(13, 41), V(13, 23)], new Color(0.16f, 0.14f, 0.18f), new Color(0.06f, 0.06f, 0.08f));
    }

    private static void Band(SpriteCanvas c, Color light, Color dark)
    {
        c.OutlineColor = Outline;
        c.OutlineWidth = 3f;
        // A shield with a flat top and its point at (32, 60), mirrored about x = 32 like the
        // badge.
        c.Polygon([V(8, 6), V(56, 6), V(56, 40), V(32, 60), V(8, 40)], light, dark);
        c.OutlineColor = Color.Clear;
        c.Polygon([V(15, 12), V(49, 12), V(49, 37), V(32, 51), V(15, 37)], new Color(0.16f, 0.14f, 0.18f), new Color(0.06f, 0.06f, 0.08f));
    }

    private static void Fill(SpriteCanvas c, Color top, Color bottom)
    {
        c.RoundRect(0f, 0f, 32f, 16f, 7f, top, bottom);
        // The gloss is a pale strip over the upper part, from y = 2 to 7, and must be drawn after
        // the body to be seen.
        c.RoundRect(3f, 2f, 26f, 5f, 2.5f, new Color(1f, 1f, 1f, 0.45f), new Color(1f, 1f, 1f, 0.05f));
    }

    private static void BarBack(SpriteCanvas c)
    {
        c.OutlineColor = Outline;
        c.OutlineWidth = 2f;
        // The corner ends at 1 + 8 = 9, which is the border Draw gives this sprite. It is 20 high
        // against the fills' 16, so at equal density a centred fill leaves 2 texels above and
        // below.
        c.RoundRect(1f, 1f, 30f, 18f, 8f, Pit, new Color(0.18f, 0.15f, 0.14f));
    }

    /// <summary>A round face: 1 laughs, 2 winks, 3 is angry, 4 cries, 5 is cool.</summary>
    private static void Face(SpriteCanvas c, int mood)
    {
        c.OutlineColor = Outline;
        c.OutlineWidth = 4f;
        // The ball reaches from 8 to 120 on the 128 canvas, which leaves room for the outline.
        // Features come after it because later shapes cover earlier ones.
        c.Ball(64f, 64f, 56f, FaceTop, FaceBottom);
        c.OutlineColor = Color.Clear;
        Color ink = Outline;
        switch (mood)
        {
            case 1:
                c.Ellipse(44f, 52f, 7f, 9f, ink, ink);
                c.Ellipse(84f, 52f, 7f, 9f, ink, ink);
                c.Polygon([V(36, 74), V(92, 74), V(80, 98), V(48, 98)], RedDark, ink);
                break;
            case 2:
                c.Ellipse(44f, 52f, 7f, 9f, ink, ink);
                c.Line(V(76, 54), V(94, 50), 5f, ink);
                c.Line(V(42, 84), V(86, 84), 5f, ink);
                break;
            case 3:
                // Each brow drops from y = 38 at its outer end to 50 at its inner end, which makes
                // the frown.
                c.Line(V(32, 38), V(56, 50), 5f, ink);
                c.Line(V(96, 38), V(72, 50), 5f, ink);
                c.Ellipse(46f, 58f, 6f, 6f, ink, ink);
                c.Ellipse(82f, 58f, 6f, 6f, ink, ink);
                c.Line(V(44, 92), V(84, 92), 6f, RedDark);
                break;
            case 4:
                c.Ellipse(44f, 54f, 7f, 7f, ink, ink);
                c.Ellipse(84f, 54f, 7f, 7f, ink, ink);
                // The tear spans y = 64 to 84, just below the left eye, which ends at 61.
                c.Ellipse(40f, 74f, 5f, 10f, new Color(0.5f, 0.8f, 1f), new Color(0.2f, 0.5f, 0.9f));
                c.Line(V(46, 94), V(82, 94), 5f, ink);
                break;
            // Mood 5 lands here, and so would any number outside 1 to 4.
            default:
                c.RoundRect(28f, 44f, 72f, 18f, 6f, ink, ink);
                c.Line(V(46, 86), V(84, 80), 5f, ink);
                break;
        }
    }

    private static void Pause(SpriteCanvas c)
    {
        c.OutlineColor = Outline;
        c.OutlineWidth = 4f;
        // The bars cover x = 34 to 56 and 72 to 94, so both margins are 34 and the gap between
        // them is 16.
        c.RoundRect(34f, 26f, 22f, 76f, 6f, White, SilverDark);
        c.RoundRect(72f, 26f, 22f, 76f, 6f, White, SilverDark);
    }

    /// <summary>A blade and a skull beside it: a kill.</summary>
    private static void Blade(SpriteCanvas c)
    {
        c.OutlineColor = Outline;
        c.OutlineWidth = 4f;
        c.Polygon([V(18, 100), V(86, 26), V(98, 24), V(96, 36), V(28, 110)], SteelLight, SteelDark);
        // The grip is drawn after the blade to hide its lower end, and the skull after both, so it
        // overlaps the blade.
        c.RoundRect(10f, 96f, 22f, 22f, 6f, WoodLight, WoodDark);
        c.Ball(82f, 86f, 26f, SilverLight, SilverDark);
        // The outline goes off before the eye sockets, which sit 10 texels either side of the
        // skull's centre at x = 82.
        c.OutlineColor = Color.Clear;
        c.Ellipse(72f, 84f, 6f, 7f, Outline, Outline);
        c.Ellipse(92f, 84f, 6f, 7f, Outline, Outline);
    }
}
