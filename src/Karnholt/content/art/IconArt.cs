/*
 * Registers the icons by name and holds the code that paints them. Draw passes a callback a name,
 * a size and a paint delegate for each icon, and painting happens when the receiver runs that
 * delegate on a canvas. The canvas outline is the state the painters share: the Icon wrapper sets
 * it first, and the painters then change it as they go from body to detail. Shapes are layered in
 * call order, so a later one covers an earlier one. Coin, Crystal, Logo, Radio and Star are
 * parameterised to serve several icons, while Weapon, Character and Quest choose their shapes or
 * colours from an id.
 */
using System;
using System.Numerics;
using System.Runtime.Versioning;
using Engine;
using Engine.Rendering;
using static Karnholt.ArtPalette;

namespace Karnholt;

/// <summary>
/// The icons, 128 texels square, as chunky outlined stickers lit from the top-left: gold and silver, the eight
/// resources ("icon_res1" to "icon_res8"), the weapons and characters by config id ("icon_weapon_1",
/// "icon_character_1"), the quest pictures by image id ("icon-2"), social, settings, radio, stars, badges, close and
/// tick marks, the spinner.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal static class IconArt
{
    /// <summary>
    /// Goes to the callback only. The painters use literal coordinates around a centre of 64, so
    /// changing this number does not rescale the drawings.
    /// </summary>
    private const int Size = 128;
    /// <summary>
    /// The outline width each painter run through Icon starts with; finer details lower it
    /// themselves.
    /// </summary>
    private const float Rim = 4f;

    /// <summary>The quest picture numbers the quest types map to, and 1 for an unknown type.</summary>
    public static readonly int[] QuestImages = [1, 2, 3, 4, 5, 6, 7, 10, 13, 15, 16, 17];

    /// <summary>
    /// Paints nothing itself: it only hands over delegates, so the order of the calls below has no
    /// effect on how an icon looks.
    /// </summary>
    public static void Draw(Action<string, int, Action<SpriteCanvas>> add)
    {
        // Wraps a painter so that it starts from the standard outline. Painters often end with a
        // clear or thin outline, and without this reset one that relies on the standard rim would
        // depend on the state the canvas arrives in.
        void Icon(string name, Action<SpriteCanvas> paint) => add(name, Size, c =>
        {
            c.OutlineColor = Outline;
            c.OutlineWidth = Rim;
            paint(c);
        });

        Icon("icon_gold", c => Coin(c, GoldLight, GoldDark));
        Icon("icon_silver", c => Coin(c, SilverLight, SilverDark));
        Icon("icon_res1", Ore);
        Icon("icon_res2", Timber);
        Icon("icon_res3", Hide);
        Icon("icon_res4", Coal);
        Icon("icon_res5", Copper);
        Icon("icon_res6", c => Crystal(c, new Color(0.6f, 0.95f, 1f), new Color(0.15f, 0.55f, 0.85f)));
        Icon("icon_res7", Runestone);
        Icon("icon_res8", c => Crystal(c, new Color(0.95f, 0.7f, 1f), new Color(0.5f, 0.2f, 0.7f)));
        // Ids 1 to 6 have their own case in Weapon and 7 takes its default. An eighth id added
        // here would repeat the picture of 7 until it gets a case.
        for (int id = 1; id <= 7; id++)
        {
            // A for loop has one variable for all its passes, and the lambda reads it when it
            // runs. Without this copy, a delegate run after the loop would see id as 8.
            int weapon = id;
            Icon("icon_weapon_" + id, c => Weapon(c, weapon));
        }
        for (int id = 1; id <= 4; id++)
        {
            // Copied for the same reason as the weapon id: a late delegate would otherwise see 5.
            int character = id;
            Icon("icon_character_" + id, c => Character(c, character));
        }
        // A number added to QuestImages is registered here by itself, but shows the question mark
        // until Quest has a case for it.
        foreach (int image in QuestImages)
        {
            int picture = image;
            Icon("icon-" + image, c => Quest(c, picture));
        }
        Icon("icon_quests", Scroll);
        Icon("icon-vk", c => Logo(c, "vk", new Color(0.36f, 0.55f, 0.82f), new Color(0.2f, 0.36f, 0.6f)));
        Icon("icon-fb", c => Logo(c, "f", new Color(0.3f, 0.44f, 0.72f), new Color(0.17f, 0.26f, 0.5f)));
        Icon("icon_friends", Friends);
        Icon("icon_settings", Gear);
        Icon("icon_sound", Speaker);
        Icon("radio_on", c => Radio(c, true));
        Icon("radio_off", c => Radio(c, false));
        Icon("star-on", c => Star(c, 64f, 66f, 56f, GoldLight, GoldDark));
        Icon("star-off", c => Star(c, 64f, 66f, 56f, new Color(0.4f, 0.4f, 0.44f), new Color(0.2f, 0.2f, 0.24f)));
        Icon("badge_red", c => c.Ball(64f, 64f, 52f, new Color(1f, 0.5f, 0.4f), RedDark));
        Icon("badge_level", Level);
        Icon("icon_close", Cross);
        Icon("icon_check", Tick);
        // Goes round the Icon wrapper because Spinner sets the outline colour and width anew for
        // each dot.
        add("icon_loading", Size, Spinner);
    }

    /// <summary>
    /// Shorthand for the point lists; integer arguments convert to float implicitly.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A red cross: close.</summary>
    private static void Cross(SpriteCanvas c)
    {
        // Twelve points in order round the cross. The arm ends reach 36 from the centre on each
        // axis (28 and 100), and the four notches sit 12 from it, such as (64, 52), so all the
        // arms are equally thick.
        c.Polygon([V(28, 40), V(40, 28), V(64, 52), V(88, 28), V(100, 40), V(76, 64), V(100, 88), V(88, 100), V(64, 76), V(40, 100), V(28, 88), V(52, 64)],
            new Color(1f, 0.5f, 0.4f), RedDark);
    }

    /// <summary>A green tick: done, in hand.</summary>
    private static void Tick(SpriteCanvas c)
    {
        c.Polygon([V(18, 68), V(32, 54), V(52, 74), V(96, 26), V(110, 40), V(52, 102)], new Color(0.6f, 0.95f, 0.4f), GreenBottom);
    }

    private static void Coin(SpriteCanvas c, Color light, Color dark)
    {
        c.Ball(64f, 64f, 54f, light, dark);
        Color rim = Mix(dark, Outline, 0.2f);
        c.Ring(64f, 64f, 40f, 5f, rim);
        // The star and the shine are pressed into the coin, so they go without the rim that the
        // disc and ring have.
        c.OutlineWidth = 0f;
        // The centre is 2 below the coin's because a five-pointed star reaches further up than
        // down. With radius 24 it runs from y 42 to about 85.4, whose middle is about 63.7, close
        // to the coin's 64.
        Star(c, 64f, 66f, 24f, Mix(light, White, 0.3f), dark);
        c.Ellipse(44f, 38f, 12f, 7f, new Color(1f, 1f, 1f, 0.6f), new Color(1f, 1f, 1f, 0.1f));
    }

    private static void Ore(SpriteCanvas c)
    {
        c.Polygon([V(20, 84), V(30, 42), V(58, 22), V(94, 32), V(110, 70), V(92, 104), V(44, 108)], new Color(0.62f, 0.6f, 0.6f), new Color(0.32f, 0.3f, 0.32f));
        c.OutlineWidth = 2f;
        c.Polygon([V(40, 50), V(56, 44), V(60, 60), V(46, 64)], new Color(0.95f, 0.6f, 0.35f), new Color(0.7f, 0.35f, 0.2f));
        c.Polygon([V(70, 68), V(88, 62), V(92, 80), V(74, 86)], new Color(0.95f, 0.6f, 0.35f), new Color(0.7f, 0.35f, 0.2f));
        c.Polygon([V(52, 80), V(62, 78), V(62, 92), V(52, 92)], new Color(0.95f, 0.6f, 0.35f), new Color(0.7f, 0.35f, 0.2f));
    }

    private static void Timber(SpriteCanvas c)
    {
        // The log is laid out level and turned as a whole about the icon's centre. Restore must
        // follow the last stroke, or later drawing on this canvas would be tilted too.
        c.Save();
        c.Rotate(-20f, 64f, 64f);
        c.RoundRect(20f, 40f, 80f, 48f, 10f, WoodLight, WoodDark);
        // The cut end is centred on the body's right edge (20 + 80 = 100), and its half height of
        // 24 is half the body's 48, so it caps the log exactly. Move the two together.
        c.Ellipse(100f, 64f, 16f, 24f, new Color(0.95f, 0.8f, 0.55f), new Color(0.8f, 0.6f, 0.35f));
        // Grain and growth rings are thin, and a dark rim round each would swamp them.
        c.OutlineColor = Color.Clear;
        c.Ring(100f, 64f, 12f, 2.5f, WoodLight);
        c.Ring(100f, 64f, 5f, 2.5f, WoodLight);
        c.Line(V(32, 54), V(80, 54), 3f, new Color(0.3f, 0.18f, 0.08f, 0.6f));
        c.Line(V(40, 74), V(86, 74), 3f, new Color(0.3f, 0.18f, 0.08f, 0.6f));
        c.Restore();
    }

    private static void Hide(SpriteCanvas c)
    {
        c.Polygon([V(30, 22), V(50, 32), V(78, 32), V(98, 22), V(104, 50), V(96, 78), V(104, 106), V(78, 96), V(50, 96), V(24, 106), V(32, 78), V(24, 50)],
            new Color(0.88f, 0.66f, 0.42f), new Color(0.6f, 0.4f, 0.22f));
        c.OutlineColor = Color.Clear;
        c.Frame(42f, 44f, 44f, 40f, 12f, 2.5f, new Color(0.45f, 0.28f, 0.14f, 0.7f));
    }

    private static void Coal(SpriteCanvas c)
    {
        c.Polygon([V(18, 88), V(34, 46), V(64, 30), V(98, 40), V(112, 80), V(86, 106), V(40, 104)], new Color(0.3f, 0.3f, 0.36f), new Color(0.08f, 0.08f, 0.1f));
        c.OutlineColor = Color.Clear;
        c.Polygon([V(40, 52), V(62, 40), V(70, 50), V(48, 62)], new Color(0.55f, 0.62f, 0.8f, 0.7f));
        c.Polygon([V(80, 62), V(96, 58), V(100, 74), V(86, 80)], new Color(0.45f, 0.5f, 0.7f, 0.5f));
    }

    private static void Copper(SpriteCanvas c)
    {
        c.Polygon([V(14, 96), V(32, 56), V(96, 56), V(114, 96)], new Color(0.98f, 0.62f, 0.38f), new Color(0.66f, 0.3f, 0.14f));
        // The top face shares the edge from (32, 56) to (96, 56) with the front face above; change
        // both or a gap opens between them.
        c.Polygon([V(32, 56), V(42, 34), V(86, 34), V(96, 56)], new Color(1f, 0.78f, 0.55f), new Color(0.9f, 0.5f, 0.28f));
        c.OutlineColor = Color.Clear;
        c.Line(V(46, 42), V(70, 42), 4f, new Color(1f, 1f, 1f, 0.5f));
    }

    private static void Crystal(SpriteCanvas c, Color light, Color dark)
    {
        c.Polygon([V(30, 104), V(24, 70), V(36, 52), V(46, 74), V(44, 104)], light, dark);
        c.Polygon([V(84, 104), V(86, 66), V(98, 48), V(108, 70), V(100, 104)], light, dark);
        // Painted after the two side shards so that it stands in front where their edges meet.
        c.Polygon([V(44, 106), V(46, 44), V(64, 14), V(82, 44), V(84, 106)], light, dark);
        c.OutlineColor = Color.Clear;
        // The shine stops on the centre line at x 64, which makes the left half read as a separate
        // lit facet.
        c.Polygon([V(52, 46), V(64, 24), V(64, 98), V(52, 98)], new Color(1f, 1f, 1f, 0.4f));
    }

    private static void Runestone(SpriteCanvas c)
    {
        c.Polygon([V(34, 110), V(26, 50), V(46, 18), V(84, 16), V(102, 46), V(96, 110)], new Color(0.5f, 0.55f, 0.62f), new Color(0.26f, 0.28f, 0.35f));
        c.OutlineColor = Color.Clear;
        Color glow = new(0.45f, 0.95f, 1f);
        c.Line(V(64, 34), V(64, 92), 6f, glow);
        c.Line(V(64, 48), V(82, 34), 6f, glow);
        c.Line(V(64, 62), V(46, 48), 6f, glow);
        c.Line(V(64, 76), V(82, 90), 6f, glow);
    }

    /// <summary>A weapon laid across the icon, handle bottom-left, head top-right.</summary>
    private static void Weapon(SpriteCanvas c, int id)
    {
        // Pairs with the Restore after the switch, so a case has to leave by break: a return would
        // skip it and leave the canvas rotated.
        c.Save();
        // Weapons are drawn upright around x 64 and then turned clockwise. The sword's tip at (64,
        // 4) is 60 above the pivot and lands near (106, 22), the top right.
        c.Rotate(45f, 64f, 64f);
        // The handle comes first so that the head painted by the case covers its upper end.
        c.RoundRect(58f, 36f, 12f, 86f, 5f, WoodLight, WoodDark);
        switch (id)
        {
            case 1: // axe
                c.Polygon([V(64, 18), V(100, 8), V(108, 36), V(100, 64), V(64, 52)], SteelLight, SteelDark);
                break;
            case 2: // hammer
                c.RoundRect(28f, 14f, 72f, 36f, 6f, SteelLight, SteelDark);
                break;
            case 3: // sword
                // The grip is wider than the shared handle but ends at y 118, while the handle
                // runs to 122, so the last 4 units show below it as a pommel.
                c.RoundRect(56f, 84f, 16f, 34f, 4f, WoodLight, WoodDark);
                c.RoundRect(36f, 80f, 56f, 10f, 4f, GoldLight, GoldDark);
                c.Polygon([V(54, 80), V(54, 18), V(64, 4), V(74, 18), V(74, 80)], SteelLight, SteelDark);
                break;
            case 4: // mace
                for (int i = 0; i < 8; i++)
                {
                    double a = i * Math.PI / 4;
                    float x = 64f + (30f * (float)Math.Cos(a)), y = 34f + (30f * (float)Math.Sin(a));
                    // The tip is 30 from the head's centre and the base is half as far out, 6 to
                    // either side. For i = 2 the tip is (64, 64) and the base runs from (58, 49)
                    // to (70, 49).
                    c.Polygon([V(64 + ((x - 64) * 0.5f) - 6, 34 + ((y - 34) * 0.5f)), V(x, y), V(64 + ((x - 64) * 0.5f) + 6, 34 + ((y - 34) * 0.5f))], SteelDark);
                }
                // Painted after the spikes to hide their bases, which lie at most 15 + 6 = 21 from
                // the centre, inside this radius of 22.
                c.Ball(64f, 34f, 22f, SteelLight, SteelDark);
                break;
            case 5: // pick
                c.Polygon([V(14, 40), V(64, 16), V(114, 40), V(64, 30)], SteelLight, SteelDark);
                break;
            case 6: // twin cleaver
                c.Polygon([V(66, 10), V(108, 10), V(108, 56), V(66, 56)], SteelLight, SteelDark);
                c.Polygon([V(20, 22), V(62, 22), V(62, 60), V(28, 60)], SteelLight, SteelDark);
                break;
            // Takes id 7, and any other id without a case.
            default: // rune maul
                c.RoundRect(24f, 8f, 80f, 46f, 10f, new Color(0.5f, 0.55f, 0.65f), new Color(0.25f, 0.27f, 0.35f));
                c.OutlineColor = Color.Clear;
                c.Line(V(52, 22), V(64, 40), 5f, new Color(0.45f, 0.95f, 1f));
                c.Line(V(64, 40), V(76, 22), 5f, new Color(0.45f, 0.95f, 1f));
                break;
        }
        c.Restore();
    }

    /// <summary>A dwarf's face in a medallion of the character's colour: helmet, eyes, nose and a big beard.</summary>
    private static void Character(SpriteCanvas c, int id)
    {
        (Color back, Color beard, Color helmet) = id switch
        {
            1 => (new Color(0.4f, 0.62f, 0.85f), new Color(0.62f, 0.34f, 0.16f), SteelLight),
            2 => (new Color(0.55f, 0.58f, 0.62f), new Color(0.82f, 0.82f, 0.84f), new Color(0.55f, 0.58f, 0.66f)),
            3 => (new Color(0.5f, 0.8f, 0.4f), new Color(0.95f, 0.8f, 0.4f), new Color(0.35f, 0.55f, 0.3f)),
            _ => (new Color(0.95f, 0.45f, 0.25f), new Color(0.95f, 0.35f, 0.1f), new Color(0.4f, 0.3f, 0.28f)),
        };
        // The shade pairs are mixed from the three colours chosen above, so a new character needs
        // only another arm there. Id 4 uses the fallback arm.
        c.Ball(64f, 64f, 58f, Mix(back, White, 0.3f), Mix(back, Outline, 0.4f));
        c.Ellipse(64f, 64f, 30f, 32f, Skin, SkinDark);
        c.Polygon([V(30, 66), V(98, 66), V(92, 96), V(64, 120), V(36, 96)], beard, Mix(beard, Outline, 0.4f));
        // Has to come before the eyes and brows, which lie inside this ellipse and would be
        // covered by it.
        c.Ellipse(64f, 40f, 36f, 22f, Mix(helmet, White, 0.3f), helmet);
        c.OutlineWidth = 2f;
        // The nose follows the beard because it spans y 60 to 76, across the beard's top edge at
        // 66.
        c.Ellipse(64f, 68f, 9f, 8f, Skin, SkinDark);
        c.OutlineColor = Color.Clear;
        c.Circle(51f, 58f, 4f, Outline, Outline);
        c.Circle(77f, 58f, 4f, Outline, Outline);
        c.Line(V(44, 50), V(56, 52), 4f, Mix(beard, Outline, 0.3f));
        c.Line(V(72, 52), V(84, 50), 4f, Mix(beard, Outline, 0.3f));
        c.Line(V(54, 86), V(74, 86), 3f, Mix(beard, Outline, 0.5f));
        // Only this character has the steel stripe down the helmet.
        if (id == 2)
        {
            c.Line(V(64, 20), V(64, 44), 5f, SteelDark);
        }
    }

    /// <summary>A bronze medallion with the quest's picture.</summary>
    private static void Quest(SpriteCanvas c, int image)
    {
        c.Ball(64f, 64f, 58f, new Color(0.4f, 0.42f, 0.5f), SlateBottom);
        c.OutlineColor = Color.Clear;
        c.Ring(64f, 64f, 54f, 5f, BronzeLight);
        // Brings the outline back after the bronze ring, a little thinner than the standard rim;
        // the pictures below count on it and clear it for their own details.
        c.OutlineColor = Outline;
        c.OutlineWidth = 3f;
        switch (image)
        {
            case 17: // crown: the top fighter
                c.Polygon([V(30, 88), V(26, 44), V(46, 62), V(64, 36), V(82, 62), V(102, 44), V(98, 88)], GoldLight, GoldDark);
                break;
            case 4: // shield: take hits and live
                c.Polygon([V(36, 34), V(64, 26), V(92, 34), V(90, 70), V(64, 102), V(38, 70)], SteelLight, SteelDark);
                c.OutlineColor = Color.Clear;
                c.Line(V(64, 34), V(64, 92), 6f, Red);
                break;
            case 13: // sword: deal damage
                c.Polygon([V(58, 84), V(58, 28), V(64, 18), V(70, 28), V(70, 84)], SteelLight, SteelDark);
                c.RoundRect(44f, 82f, 40f, 8f, 3f, GoldLight, GoldDark);
                c.RoundRect(59f, 90f, 10f, 18f, 3f, WoodLight, WoodDark);
                break;
            case 15: // heart with a blade: win while hurt
                Heart(c, Red, RedDark);
                c.Line(V(36, 92), V(92, 36), 6f, SteelLight);
                break;
            case 16: // hourglass: stay in the top chart
                c.Polygon([V(40, 26), V(88, 26), V(68, 64), V(88, 102), V(40, 102), V(60, 64)], new Color(0.95f, 0.85f, 0.6f), new Color(0.8f, 0.6f, 0.3f));
                c.OutlineColor = Color.Clear;
                c.Polygon([V(50, 96), V(64, 76), V(78, 96)], GoldDark);
                break;
            case 3: // sack: steal resources
                c.Polygon([V(52, 34), V(76, 34), V(70, 44), V(92, 66), V(92, 92), V(80, 102), V(48, 102), V(36, 92), V(36, 66), V(58, 44)], new Color(0.85f, 0.65f, 0.4f), new Color(0.55f, 0.38f, 0.2f));
                c.OutlineColor = Color.Clear;
                c.Line(V(54, 44), V(74, 44), 4f, WoodDark);
                break;
            case 5: // leaf: stay peaceful
                c.Polygon([V(34, 94), V(40, 56), V(64, 32), V(96, 30), V(92, 62), V(70, 88)], new Color(0.55f, 0.9f, 0.4f), new Color(0.2f, 0.55f, 0.15f));
                c.OutlineColor = Color.Clear;
                c.Line(V(38, 90), V(86, 40), 4f, new Color(0.15f, 0.4f, 0.1f));
                break;
            case 2: // skull: a fall of one's own, or clones
                c.Ellipse(64f, 56f, 30f, 28f, White, new Color(0.78f, 0.78f, 0.75f));
                c.RoundRect(50f, 72f, 28f, 22f, 6f, White, new Color(0.78f, 0.78f, 0.75f));
                c.OutlineColor = Color.Clear;
                c.Circle(53f, 58f, 8f, Outline, Outline);
                c.Circle(75f, 58f, 8f, Outline, Outline);
                c.Line(V(58, 86), V(58, 94), 3f, Outline);
                c.Line(V(70, 86), V(70, 94), 3f, Outline);
                break;
            case 10: // crossed swords: many at once
                c.Line(V(36, 92), V(90, 32), 8f, SteelLight);
                c.Line(V(38, 32), V(92, 92), 8f, SteelLight);
                c.Line(V(34, 80), V(48, 96), 6f, GoldDark);
                c.Line(V(80, 96), V(94, 80), 6f, GoldDark);
                break;
            case 7: // arrow down: bring a rival down a level
                c.Polygon([V(52, 26), V(76, 26), V(76, 62), V(94, 62), V(64, 100), V(34, 62), V(52, 62)], Red, RedDark);
                break;
            case 6: // steak: gather food
                c.Ellipse(68f, 62f, 30f, 24f, new Color(0.9f, 0.35f, 0.3f), new Color(0.6f, 0.15f, 0.12f));
                c.RoundRect(26f, 76f, 26f, 12f, 6f, White, new Color(0.85f, 0.82f, 0.78f));
                c.OutlineColor = Color.Clear;
                c.Ellipse(72f, 58f, 12f, 8f, new Color(1f, 0.9f, 0.85f), new Color(1f, 0.8f, 0.75f));
                break;
            // Image 1 is the one entry of QuestImages without a case, so it ends here, as would
            // any unlisted number.
            default: // unknown quest
                c.Text("?", 64f, 64f, 72f, GoldLight);
                break;
        }
    }

    /// <summary>
    /// The points mirror each other about x 64, as (28, 66) and (100, 66) do; move them in pairs to
    /// keep the heart even. It uses the caller's outline.
    /// </summary>
    private static void Heart(SpriteCanvas c, Color light, Color dark)
    {
        c.Polygon([V(64, 104), V(28, 66), V(26, 44), V(40, 30), V(56, 32), V(64, 44), V(72, 32), V(88, 30), V(102, 44), V(100, 66)], light, dark);
    }

    private static void Scroll(SpriteCanvas c)
    {
        c.RoundRect(28f, 20f, 72f, 88f, 8f, new Color(0.98f, 0.9f, 0.7f), new Color(0.85f, 0.7f, 0.45f));
        // Each roller is centred on an edge of the sheet, at y 20 and 108, and is painted after it
        // to hide the cut ends.
        c.RoundRect(20f, 12f, 88f, 16f, 8f, WoodLight, WoodDark);
        c.RoundRect(20f, 100f, 88f, 16f, 8f, WoodLight, WoodDark);
        c.OutlineColor = Color.Clear;
        for (int i = 0; i < 4; i++)
        {
            // Lines of writing at y 44, 58, 72 and 86; the last stops at x 70 instead of 86, like
            // the end of a paragraph.
            c.Line(V(42, 44 + (i * 14)), V(i == 3 ? 70 : 86, 44 + (i * 14)), 4f, new Color(0.5f, 0.35f, 0.2f, 0.7f));
        }
    }

    private static void Logo(SpriteCanvas c, string text, Color light, Color dark)
    {
        c.RoundRect(10f, 10f, 108f, 108f, 26f, light, dark);
        c.OutlineWidth = 3f;
        // Two letters need a smaller size to fit the tile: "vk" is set at 56 and "f" at 76.
        c.Text(text, 64f, 64f, text.Length > 1 ? 56f : 76f, White);
    }

    private static void Friends(SpriteCanvas c)
    {
        Color back = new(0.35f, 0.6f, 0.85f), front = new(0.5f, 0.8f, 0.4f);
        // The farther figure is painted first so that the nearer, larger one overlaps its
        // shoulder.
        c.Ball(84f, 40f, 18f, Skin, SkinDark);
        c.Ellipse(84f, 86f, 28f, 22f, Mix(back, White, 0.3f), back);
        c.Ball(48f, 48f, 22f, Skin, SkinDark);
        c.Ellipse(48f, 100f, 34f, 24f, Mix(front, White, 0.3f), front);
    }

    private static void Gear(SpriteCanvas c)
    {
        // The points live on the stack, so this span cannot be kept beyond the method.
        Span<Vector2> teeth = stackalloc Vector2[32];
        for (int i = 0; i < 32; i++)
        {
            // Eight teeth: each a pair of outer points between pairs of inner ones.
            double a = (i - 0.5) * Math.PI * 2 / 32;
            // Points are 11.25 degrees apart, and each group of four is two outer then two inner.
            // Points 0 and 1 fall at -5.6 and +5.6 degrees with radius 54, points 2 and 3 at 16.9
            // and 28.1 with radius 40. The half step in the angle centres the first tooth on the
            // horizontal axis.
            float r = i % 4 < 2 ? 54f : 40f;
            teeth[i] = V(64f + (r * (float)Math.Cos(a)), 64f + (r * (float)Math.Sin(a)));
        }
        c.Polygon(teeth, SteelLight, SteelDark);
        // The hub is a dark disc painted on top, not a hole through the sprite.
        c.Circle(64f, 64f, 16f, SlateBottom, SlateBottom);
    }

    private static void Speaker(SpriteCanvas c)
    {
        c.Polygon([V(18, 48), V(40, 48), V(68, 22), V(68, 106), V(40, 80), V(18, 80)], SteelLight, SteelDark);
        for (int wave = 0; wave < 2; wave++)
        {
            // Two arcs to the right of the cone, as short strokes.
            float r = 28f + (wave * 18f);
            for (int i = -3; i < 3; i++)
            {
                // Six strokes of 0.22 radians span -0.66 to 0.66, about 38 degrees either side of
                // level. Each starts where the previous one ended, so they join into a curve. The
                // arcs have radii 28 and 46 around (60, 64).
                double a0 = i * 0.22, a1 = (i + 1) * 0.22;
                c.Line(V(60f + (r * (float)Math.Cos(a0)), 64f + (r * (float)Math.Sin(a0))), V(60f + (r * (float)Math.Cos(a1)), 64f + (r * (float)Math.Sin(a1))), 7f, White);
            }
        }
    }

    private static void Radio(SpriteCanvas c, bool on)
    {
        c.Ball(64f, 64f, 44f, BronzeLight, BronzeDark);
        c.OutlineWidth = 2f;
        c.Circle(64f, 64f, 30f, Pit, new Color(0.2f, 0.18f, 0.18f));
        // The two states differ only by this lit ball, so the button's frame stays in place when
        // one sprite replaces the other.
        if (on)
        {
            c.Ball(64f, 64f, 20f, new Color(0.7f, 1f, 0.5f), GreenBottom);
        }
    }

    /// <summary>
    /// Sets no outline of its own: the caller decides, as Coin does by setting the width to 0
    /// first. LobbyArt's trophy uses it too, so a change of shape shows there as well.
    /// </summary>
    internal static void Star(SpriteCanvas c, float cx, float cy, float r, Color light, Color dark)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, since y grows downwards, and moves 36 degrees a point.
            double a = (-Math.PI / 2) + (i * Math.PI / 5);
            // Even points are tips and odd ones the notches between them. With r = 56 the notches
            // are 25.2 from the centre, and point 0 of a star at (64, 66) is (64, 10).
            float d = i % 2 == 0 ? r : r * 0.45f;
            points[i] = V(cx + (d * (float)Math.Cos(a)), cy + (d * (float)Math.Sin(a)));
        }
        c.Polygon(points, light, dark);
    }

    private static void Level(SpriteCanvas c)
    {
        c.Polygon([V(64, 8), V(112, 28), V(108, 80), V(64, 120), V(20, 80), V(16, 28)], new Color(0.45f, 0.65f, 0.95f), new Color(0.15f, 0.3f, 0.6f));
        c.OutlineColor = Color.Clear;
        // A faint gloss over the upper part, kept inside the plate's edge so that the rim stays
        // dark.
        c.Polygon([V(64, 16), V(104, 33), V(100, 60), V(64, 50), V(28, 60), V(24, 33)], new Color(1f, 1f, 1f, 0.2f));
    }

    /// <summary>Twelve dots round a circle, fading from the brightest, the busy indicator's wheel.</summary>
    private static void Spinner(SpriteCanvas c)
    {
        for (int i = 0; i < 12; i++)
        {
            double a = (-Math.PI / 2) + (i * Math.PI / 6);
            float x = 64f + (44f * (float)Math.Cos(a)), y = 64f + (44f * (float)Math.Sin(a));
            // Divides by 11, not 12, so that the last dot reaches exactly 1.
            float t = i / 11f;
            // The rim fades along with the fill, from alpha 1 to 0.3; at full strength it would
            // leave dark circles round the faint dots.
            c.OutlineColor = Outline.WithAlpha(1f - (0.7f * t));
            c.OutlineWidth = 2f;
            // The first dot has radius 11 and alpha 1, the last radius 7 and alpha 0.25. The
            // largest reaches 44 + 11 = 55 from the centre, which leaves room for its rim within
            // the sprite's 64.
            c.Ball(x, y, 11f - (4f * t), Mix(EmberTop, White, 0.3f).WithAlpha(1f - (0.75f * t)), EmberBottom.WithAlpha(1f - (0.75f * t)));
        }
    }
}
