using System;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Karnholt.Tests.Content.Ui;
using SkiaSharp;
using Xunit;

namespace Karnholt.Tests.Content.Battle;

/// <summary>The battle as a phone of 1280 × 720 shows it: the shipped camera table over the hero and the battle looks.</summary>
public sealed class BattleLookTests : BattleSceneTest
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>Brawler's body, its rim a shade darker, and the iron axe's head and handle, as the picture has them.</summary>
    private static readonly SKColor Body = Rgb(0.32f, 0.52f, 0.82f);
    private static readonly SKColor Rim = Rgb(0.32f * 0.6f, 0.52f * 0.6f, 0.82f * 0.6f);
    private static readonly SKColor AxeHead = Rgb(0.5f, 0.52f, 0.56f);
    private static readonly SKColor Handle = Rgb(0.55f, 0.36f, 0.2f);

    private static SKColor Rgb(float r, float g, float b) => new((byte)MathF.Round(r * 255f), (byte)MathF.Round(g * 255f), (byte)MathF.Round(b * 255f));

    private static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    [Fact]
    public void TheHeroIsDrawnLargeEnoughToReadWithItsWeaponBesideIt()
    {
        EnterArena(Width, Height);
        Hero.Instance.ActiveFightCharacterId = 1;
        // Facing east: its right hand, and the axe lying forward from it, are south of the body, clear of its panel.
        Place(1, Hero.Instance, Centre(), 90f, body: 1, weapon: 1);
        EngineLoop.RunFrames(60, StepFrame);

        using SKBitmap picture = SKBitmap.Decode(ScreenCapture.CapturePng());
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        int cx = Width / 2, cy = Height / 2;

        // Down the middle column the body shows north and south of its helmet, from rim to rim.
        int top = int.MaxValue, bottom = int.MinValue;
        for (int y = cy - 100; y <= cy + 100; y++)
        {
            SKColor c = picture.GetPixel(cx, y);
            if (Near(c, Body, 12) || Near(c, Rim, 12))
            {
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        int across = bottom - top + 1;
        Assert.InRange(across, 40, 100);

        // The axe: its head and its handle beside the body, towards where it faces.
        int head = 0, handle = 0;
        for (int y = cy; y <= cy + 80; y++)
        {
            for (int x = cx; x <= cx + 140; x++)
            {
                SKColor c = picture.GetPixel(x, y);
                head += Near(c, AxeHead, 6) ? 1 : 0;
                handle += Near(c, Handle, 6) ? 1 : 0;
            }
        }
        Assert.True(head >= 60, "axe head pixels: " + head);
        Assert.True(handle >= 40, "handle pixels: " + handle);
    }

    [Fact]
    public void TheViewSpansAboutAThirdOfTheArenaAcross()
    {
        EnterArena(Width, Height);
        Hero.Instance.ActiveFightCharacterId = 1;
        Place(1, Hero.Instance, Centre(), 0f, body: 1, weapon: 1);
        EngineLoop.RunFrames(60, StepFrame);

        // From above the picture is as many units tall as the camera's view is where its forward meets the ground.
        Camera camera = Camera.Main!;
        Transform t = camera.Transform;
        float along = -t.Position.Y / t.Forward.Y;
        float tall = 2f * along * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float across = tall * Width / Height;
        float arena = 6000f / 35f;
        Assert.InRange(across / arena, 0.25f, 0.42f);
    }

    [Theory]
    // where the other stands from the hero, in world units: three of the hero's bodies (2 across) aside, above, below,
    // and two bodies along both axes
    [InlineData(6f, 0f)]
    [InlineData(-6f, 0f)]
    [InlineData(0f, 6f)]
    [InlineData(0f, -6f)]
    [InlineData(4f, 4f)]
    [InlineData(-4f, -4f)]
    public void TwoCharactersAFewBodiesApartHaveNamesThatCanBothBeRead(float dx, float dz)
    {
        EnterArena(Width, Height);
        Hero.Instance.Name = "Brunhilde";
        Hero.Instance.ActiveFightCharacterId = 1;
        Vector2 centre = Centre();
        Place(1, Hero.Instance, centre, 90f, body: 1, weapon: 1);
        Place(2, new Player(2) { Name = "Wolfgang" }, centre + new Vector2(dx, dz), 270f, body: 2, weapon: 2);
        EngineLoop.RunFrames(60, StepFrame);

        PlayersRoundInfoItem[] panels = EngineObject.FindAll<PlayersRoundInfoItem>().Where(p => p.IsActiveAndEnabled && p.LabelName!.Text.Length > 0).ToArray();
        Assert.Equal(new[] { "Brunhilde", "Wolfgang" }, panels.Select(p => p.LabelName!.Text).Order(StringComparer.Ordinal));
        for (int i = 0; i < 2; i++)
        {
            (float X0, float Y0, float X1, float Y1) name = TextOnScreen(panels[i].LabelName!);
            (float X0, float Y0, float X1, float Y1) otherName = TextOnScreen(panels[1 - i].LabelName!);
            (float X0, float Y0, float X1, float Y1) otherPlate = OnScreen(panels[1 - i].SpriteBackground2!);
            Assert.False(Overlap(name, otherName), panels[i].LabelName!.Text + "'s name runs into the other's");
            Assert.False(Overlap(name, otherPlate), panels[i].LabelName!.Text + "'s name lies under the other's plate");
        }
    }

    private static bool Overlap((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;

    /// <summary>A widget's rectangle in screen pixels.</summary>
    private static (float X0, float Y0, float X1, float Y1) OnScreen(Widget widget)
    {
        Camera ui = UIManager.Instance!.UICamera!;
        Span<Vector3> corners = stackalloc Vector3[4];
        widget.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector3 corner in corners)
        {
            Vector3 p = ui.WorldToScreenPoint(corner);
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>The printed line of a one-line label: as wide as the shipped font makes it at the label's full height, centred.</summary>
    private static (float X0, float Y0, float X1, float Y1) TextOnScreen(Label label)
    {
        (float x0, float y0, float x1, float y1) = OnScreen(label);
        FontMetrics font = FontMetrics.Shipped;
        float width = MathF.Min(x1 - x0, font.Measure(label.Text, (y1 - y0) / font.LineSpacing));
        float middle = (x0 + x1) * 0.5f;
        return (middle - (width * 0.5f), y0, middle + (width * 0.5f), y1);
    }
}
