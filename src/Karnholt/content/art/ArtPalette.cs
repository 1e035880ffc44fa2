/*
 * Holds the shared colours that the painters in GameArt and BattleArt bring in with a static
 * using, so they write the names without a class prefix. Most shades come in pairs that a painter
 * passes as the two ends of a gradient, the lighter one first. A change to a value here reaches
 * each shape that uses it, and the browser build sees it only after the art is exported again.
 */
using Engine;

namespace Karnholt;

/// <summary>
/// The colours of the client's art: slate panels in bronze frames, chunky buttons with a dark rim, warm ember
/// accents. Every shape has the same dark outline, so the set reads as one style.
/// </summary>
internal static class ArtPalette
{
    /// <summary>
    /// Besides rims, this is the ink of the emote faces and the dark half of a button's lip, so
    /// lightening it changes those too.
    /// </summary>
    public static readonly Color Outline = new(0.1f, 0.07f, 0.06f);
    public static readonly Color Shine = new(1f, 1f, 1f, 0.28f);
    public static readonly Color ShineEnd = new(1f, 1f, 1f, 0.04f);

    public static readonly Color SlateTop = new(0.25f, 0.27f, 0.33f);
    public static readonly Color SlateBottom = new(0.14f, 0.15f, 0.19f);
    public static readonly Color BronzeLight = new(0.96f, 0.77f, 0.43f);
    public static readonly Color BronzeDark = new(0.6f, 0.38f, 0.18f);

    public static readonly Color GreenTop = new(0.5f, 0.84f, 0.3f);
    public static readonly Color GreenBottom = new(0.2f, 0.55f, 0.15f);
    public static readonly Color BrownTop = new(0.8f, 0.56f, 0.33f);
    public static readonly Color BrownBottom = new(0.5f, 0.31f, 0.16f);
    /// <summary>
    /// The disabled state of both button colours uses this grey pair, so green and brown look alike
    /// when disabled.
    /// </summary>
    public static readonly Color GreyTop = new(0.6f, 0.6f, 0.62f);
    public static readonly Color GreyBottom = new(0.38f, 0.38f, 0.41f);

    public static readonly Color EmberTop = new(1f, 0.8f, 0.32f);
    public static readonly Color EmberBottom = new(0.9f, 0.4f, 0.1f);
    public static readonly Color Pit = new(0.07f, 0.06f, 0.06f);

    public static readonly Color GoldLight = new(1f, 0.9f, 0.45f);
    public static readonly Color GoldDark = new(0.8f, 0.5f, 0.08f);
    public static readonly Color SilverLight = new(0.97f, 0.98f, 1f);
    public static readonly Color SilverDark = new(0.55f, 0.6f, 0.68f);
    public static readonly Color SteelLight = new(0.85f, 0.88f, 0.92f);
    public static readonly Color SteelDark = new(0.45f, 0.48f, 0.55f);
    public static readonly Color WoodLight = new(0.7f, 0.47f, 0.27f);
    public static readonly Color WoodDark = new(0.42f, 0.26f, 0.13f);
    public static readonly Color Skin = new(0.95f, 0.76f, 0.6f);
    public static readonly Color SkinDark = new(0.82f, 0.58f, 0.43f);
    public static readonly Color Red = new(0.92f, 0.26f, 0.2f);
    public static readonly Color RedDark = new(0.6f, 0.1f, 0.08f);
    public static readonly Color White = Color.White;

    /// <summary>
    /// A t of 0 gives a and 1 gives b. A green button's lip is GreenBottom mixed halfway with
    /// Outline: red (0.2 + 0.1) / 2 = 0.15, green (0.55 + 0.07) / 2 = 0.31.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
