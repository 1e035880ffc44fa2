using System;
using Engine;
using Engine.Rendering;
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
}
