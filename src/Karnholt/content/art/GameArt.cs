using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Runtime.Versioning;
using System.Text;
using Engine;
using Engine.Rendering;
using static Karnholt.ArtPalette;

namespace Karnholt;

/// <summary>
/// The client's own sprite art, drawn in code once per process and put into the engine's atlas after every engine
/// reset: window and row backgrounds, buttons (normal, pressed, disabled), bars, frames, badges, the fog and the
/// icons (<see cref="IconArt"/>). Panels, buttons and bars are sliced, so they keep their rims at any size. The
/// browser has nothing to paint with, so it ships this art baked (<see cref="Export"/>, <see cref="BakedArt"/>).
/// </summary>
[UnsupportedOSPlatform("browser")]
internal static class GameArt
{
    /// <summary>Texels per UI unit of most sliced art: sharp on screens up to twice the reference height.</summary>
    private const float Density = 2f;

    /// <summary>Windows and buttons are drawn at a lower density, so their rims and corners come out bolder.</summary>
    private const float WindowDensity = 1f;
    private const float ButtonDensity = 1.5f;

    private static readonly string[] ButtonColours = ["green", "brown"];

    private static List<Art>? _art;

    /// <summary>Every sprite name that has art.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (Art art in All)
            {
                yield return art.Name;
            }
        }
    }

    private static List<Art> All => _art ??= Draw();

    public static void Register()
    {
        foreach (Art art in All)
        {
            SpriteAtlas.Add(art.Name, art.Image, art.Border, art.TexelsPerUnit);
        }
    }

    /// <summary>
    /// Writes every image as "{texture}.png" into <paramref name="folder"/> and the list of sprites on them as
    /// <see cref="BakedArt.ManifestName"/>: what the browser build ships.
    /// </summary>
    public static void Export(string folder)
    {
        Directory.CreateDirectory(folder);
        var manifest = new StringBuilder();
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (Art art in All)
        {
            if (written.Add(art.Image.Name))
            {
                File.WriteAllBytes(Path.Combine(folder, art.Image.Name + ".png"), art.Image.EncodePng());
            }
            SpriteBorder b = art.Border;
            manifest.Append(CultureInfo.InvariantCulture, $"{art.Name}\t{art.Image.Name}\t{b.Left},{b.Top},{b.Right},{b.Bottom}\t{art.TexelsPerUnit.ToString("R", CultureInfo.InvariantCulture)}\n");
        }
        File.WriteAllText(Path.Combine(folder, BakedArt.ManifestName + ".txt"), manifest.ToString());
    }

    private static List<Art> Draw()
    {
        var art = new List<Art>();
        void Sliced(string name, int width, int height, SpriteBorder border, Action<SpriteCanvas> paint, float density = Density) =>
            art.Add(new Art(name, Texture2D.Paint(name, width, height, paint), border, density));

        Sliced("window_bg", 128, 128, SpriteBorder.All(48), Window, WindowDensity);
        Sliced("notification_bg", 64, 64, SpriteBorder.All(26), Banner, WindowDensity);
        Sliced("frame_item", 64, 64, SpriteBorder.All(22), ItemFrame);
        for (int i = 0; i < ButtonColours.Length; i++)
        {
            (Color top, Color bottom) = i == 0 ? (GreenTop, GreenBottom) : (BrownTop, BrownBottom);
            string name = "btn_basic_" + ButtonColours[i];
            Sliced(name, 112, 96, SpriteBorder.All(44), c => Button(c, top, bottom, pressed: false), ButtonDensity);
            Sliced(name + "_pressed", 112, 96, SpriteBorder.All(44), c => Button(c, top, bottom, pressed: true), ButtonDensity);
            Sliced(name + "_disabled", 112, 96, SpriteBorder.All(44), c => Button(c, GreyTop, GreyBottom, pressed: false), ButtonDensity);
        }
        Sliced("progress_back", 64, 56, SpriteBorder.All(27), ProgressBack);
        Sliced("progress_fill", 64, 48, SpriteBorder.All(23), ProgressFill);
        Sliced("mbg-android", 64, 64, SpriteBorder.All(24), c => Row(c, new Color(0.32f, 0.5f, 0.26f), new Color(0.18f, 0.3f, 0.15f), BronzeLight));
        Sliced("mbg-vk", 64, 64, SpriteBorder.All(24), c => Row(c, SlateTop, SlateBottom, BronzeDark));
        Sliced("mbg-ios", 64, 64, SpriteBorder.All(24), c => Row(c, new Color(0.42f, 0.44f, 0.48f), new Color(0.26f, 0.27f, 0.3f), SilverDark));
        Sliced("mbg-html", 64, 64, SpriteBorder.All(24), c => Row(c, new Color(0.52f, 0.34f, 0.2f), new Color(0.32f, 0.2f, 0.12f), BronzeDark));
        // A pale row that its widget tints, so one art serves a list's normal and selected rows.
        Sliced("row_item", 64, 64, SpriteBorder.All(24), c => Row(c, new Color(0.95f, 0.95f, 0.97f), new Color(0.72f, 0.72f, 0.76f), White));
        Sliced("mbg-fb", 64, 64, SpriteBorder.All(24), c => Row(c, new Color(0.26f, 0.33f, 0.55f), new Color(0.15f, 0.19f, 0.34f), BronzeDark));

        // The fog and the loading background are stretched over the whole screen and tinted by their widgets.
        // The connecting popup's shade is also a button, so the fog has its button states too, all the same.
        Texture2D fog = Texture2D.Paint("fog", 4, 4, c => c.RoundRect(0f, 0f, 4f, 4f, 0f, White, White));
        foreach (string state in new[] { "fog", "fog_pressed", "fog_disabled" })
        {
            art.Add(new Art(state, fog, SpriteBorder.None, 1f));
        }
        art.Add(new Art("loading_bg", Texture2D.Paint("loading_bg", 512, 512, LoadingBackground), SpriteBorder.None, 1f));
        void Square(string name, int size, Action<SpriteCanvas> paint) => art.Add(new Art(name, Texture2D.Paint(name, size, size, paint), SpriteBorder.None, 1f));
        IconArt.Draw(Square);
        LobbyArt.Draw(Square);
        // The windows name the seven shown resources by their position, on the resources' own images.
        for (int i = 0; i < 7; i++)
        {
            Texture2D resource = art.Find(a => a.Name == "icon_res" + (i + 1)).Image;
            art.Add(new Art("res-" + i, resource, SpriteBorder.None, 1f));
        }
        TouchControlsArt.Draw(Square);
        BattleArt.Draw(Square, (name, width, height, border, paint) => Sliced(name, width, height, border, paint));
        return art;
    }

    private static void Outlined(SpriteCanvas c, float width)
    {
        c.OutlineColor = Outline;
        c.OutlineWidth = width;
    }

    private static void Plain(SpriteCanvas c) => c.OutlineColor = Color.Clear;

    /// <summary>Slate inside a thick bronze rim with a dark edge and a rivet in each corner; the light comes from above.</summary>
    private static void Window(SpriteCanvas c)
    {
        Outlined(c, 3f);
        c.RoundRect(3f, 3f, 122f, 122f, 34f, BronzeLight, BronzeDark);
        Plain(c);
        c.Frame(6f, 6f, 116f, 116f, 31f, 2.5f, new Color(1f, 0.95f, 0.8f, 0.55f));
        c.RoundRect(16f, 16f, 96f, 96f, 22f, Outline, Outline);
        c.RoundRect(19f, 19f, 90f, 90f, 19f, SlateTop, SlateBottom);
        c.Frame(20f, 20f, 88f, 88f, 18f, 2f, new Color(1f, 1f, 1f, 0.1f));
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? 17f : 111f, y = i < 2 ? 17f : 111f;
            Outlined(c, 1.5f);
            c.Ball(x, y, 5f, GoldLight, BronzeDark);
        }
    }

    /// <summary>A dark glassy strip between two bronze lines, for short messages over the scene.</summary>
    private static void Banner(SpriteCanvas c)
    {
        Outlined(c, 2.5f);
        c.RoundRect(3f, 3f, 58f, 58f, 18f, BronzeLight, BronzeDark);
        Plain(c);
        c.RoundRect(8f, 8f, 48f, 48f, 13f, new Color(0.17f, 0.16f, 0.2f, 0.95f), new Color(0.08f, 0.08f, 0.1f, 0.95f));
        c.Frame(9f, 9f, 46f, 46f, 12f, 1.5f, new Color(1f, 1f, 1f, 0.1f));
        c.Frame(4.5f, 4.5f, 55f, 55f, 16.5f, 1.5f, new Color(1f, 0.95f, 0.8f, 0.5f));
    }

    private static void ItemFrame(SpriteCanvas c)
    {
        Outlined(c, 2f);
        c.RoundRect(2f, 2f, 60f, 60f, 12f, BronzeLight, BronzeDark);
        Plain(c);
        c.RoundRect(8f, 8f, 48f, 48f, 8f, new Color(0.2f, 0.19f, 0.22f), new Color(0.1f, 0.1f, 0.12f));
        c.Frame(3.5f, 3.5f, 57f, 57f, 11f, 1.2f, new Color(1f, 0.95f, 0.8f, 0.45f));
    }

    /// <summary>A raised face on a darker lip with a gloss on top; pressed, the face sinks onto the lip and darkens.</summary>
    private static void Button(SpriteCanvas c, Color top, Color bottom, bool pressed)
    {
        float sink = pressed ? 9f : 0f;
        Color lip = Mix(bottom, Outline, 0.5f);
        Outlined(c, 3f);
        c.RoundRect(3f, 3f + sink, 106f, 90f - sink, 30f, lip, lip);
        Plain(c);
        Color faceTop = pressed ? Mix(top, bottom, 0.4f) : top;
        c.RoundRect(3f, 3f + sink, 106f, 78f, 30f, faceTop, bottom);
        c.RoundRect(14f, 9f + sink, 84f, 30f, 15f, new Color(1f, 1f, 1f, 0.42f), new Color(1f, 1f, 1f, 0.06f));
        c.Frame(5f, 5f + sink, 102f, 74f, 28f, 2f, new Color(1f, 1f, 1f, 0.25f));
    }

    private static void ProgressBack(SpriteCanvas c)
    {
        Outlined(c, 2f);
        c.RoundRect(2f, 2f, 60f, 52f, 26f, BronzeLight, BronzeDark);
        Plain(c);
        c.RoundRect(6f, 6f, 52f, 44f, 22f, Pit, new Color(0.16f, 0.13f, 0.12f));
        c.RoundRect(8f, 7f, 48f, 10f, 5f, new Color(0f, 0f, 0f, 0.45f), new Color(0f, 0f, 0f, 0f));
    }

    private static void ProgressFill(SpriteCanvas c)
    {
        Plain(c);
        c.RoundRect(0f, 0f, 64f, 48f, 24f, EmberTop, EmberBottom);
        c.RoundRect(6f, 5f, 52f, 14f, 7f, new Color(1f, 1f, 0.9f, 0.5f), new Color(1f, 1f, 1f, 0.05f));
        c.Frame(1f, 1f, 62f, 46f, 23f, 1.5f, new Color(0.55f, 0.2f, 0.03f, 0.8f));
    }

    private static void Row(SpriteCanvas c, Color top, Color bottom, Color rim)
    {
        Outlined(c, 2f);
        c.RoundRect(2f, 2f, 60f, 60f, 14f, top, bottom);
        Plain(c);
        c.Frame(4f, 4f, 56f, 56f, 12f, 2f, rim);
        c.RoundRect(8f, 6f, 48f, 14f, 7f, new Color(1f, 1f, 1f, 0.14f), new Color(1f, 1f, 1f, 0f));
    }

    /// <summary>A warm forge glow in the middle fading to soot; the screen sees its middle third.</summary>
    private static void LoadingBackground(SpriteCanvas c)
    {
        Plain(c);
        c.RoundRect(0f, 0f, 512f, 512f, 0f, new Color(0.07f, 0.06f, 0.07f), new Color(0.07f, 0.06f, 0.07f));
        c.Circle(256f, 256f, 150f, new Color(0.36f, 0.21f, 0.12f), new Color(0.07f, 0.06f, 0.07f, 0f));
        c.Circle(256f, 256f, 60f, new Color(0.5f, 0.26f, 0.1f, 0.4f), new Color(0.3f, 0.15f, 0.08f, 0f));
    }

    private readonly record struct Art(string Name, Texture2D Image, SpriteBorder Border, float TexelsPerUnit);
}
