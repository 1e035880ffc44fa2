/*
 * Checks how sprites and label effects look once drawn: art stretched whole or sliced by a border,
 * placeholders for names without art, and text outlines and shadows. A typical test registers art
 * in the static SpriteAtlas, adds a sprite of that name to a UI window, takes a Shot and probes
 * points just either side of an expected edge. Positions are in UI units from the screen's centre
 * with y upwards, and Pixel turns them into screen pixels. The atlas must be filled before the
 * capture that is to show the art.
 */
using System.Linq;
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using SkiaSharp;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class SpriteArtTests : EngineTest
{
    /// <summary>
    /// Rim and Middle differ by far more than Shot's allowance, so a probe cannot match both.
    /// </summary>
    private static readonly SKColor Rim = new(200, 30, 30);
    private static readonly SKColor Middle = new(30, 60, 200);

    private static Vector2 Pixel(Vector2 ui) => UiCaptureTests.Pixel(ui);

    /// <summary>A 40 × 40 image: a 10-texel red rim round a blue middle.</summary>
    private static Texture2D Framed() => Texture2D.Paint("framed", 40, 40, c =>
    {
        c.RoundRect(0f, 0f, 40f, 40f, 0f, Color.FromBytes(Rim.Red, Rim.Green, Rim.Blue), Color.FromBytes(Rim.Red, Rim.Green, Rim.Blue));
        // Painted second, over the full red square: from 10 to 30 each way, it leaves 10 texels of
        // red on every side.
        c.RoundRect(10f, 10f, 20f, 20f, 0f, Color.FromBytes(Middle.Red, Middle.Green, Middle.Blue), Color.FromBytes(Middle.Red, Middle.Green, Middle.Blue));
    });

    private static Sprite AddSprite(Transform parent, string spriteName, int width, int height, Vector2 at = default) =>
        UiCaptureTests.AddSprite(parent, spriteName, at, width, height);

    /// <summary>
    /// The expected rim is the 10-texel border divided by the texels per unit: 10 units at 1, 5
    /// units at 2. The sprite's size plays no part in it.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 200, 100)]
    [InlineData(1f, 10f, 600, 300)]
    [InlineData(2f, 5f, 400, 60)]
    public void ASlicedSpriteKeepsItsRimAtAnySize(float texelsPerUnit, float rim, int width, int height)
    {
        SpriteAtlas.Add("panel", Framed(), SpriteBorder.All(10), texelsPerUnit);
        AddSprite(UiFixture.Windows(out _), "panel", width, height);

        Shot shot = Shot.Take();

        // Probes stay 1.5 units off the edge to avoid blended pixels. For a width of 200 and a rim
        // of 10 the left edge is at -100, so -91.5 must be red and -88.5 blue.
        float left = -width * 0.5f;
        Shot.AssertNear(Rim, shot.At(Pixel(new Vector2(left + rim - 1.5f, 0f))), "inside the left rim");
        Shot.AssertNear(Middle, shot.At(Pixel(new Vector2(left + rim + 1.5f, 0f))), "just past the left rim");
        // The top edge is at plus half the height and the rim reaches down from it: at height 100,
        // 41.5 must be red and 38.5 blue.
        Shot.AssertNear(Rim, shot.At(Pixel(new Vector2(0f, (height * 0.5f) - rim + 1.5f))), "inside the top rim");
        Shot.AssertNear(Middle, shot.At(Pixel(new Vector2(0f, (height * 0.5f) - rim - 1.5f))), "just below the top rim");
        Shot.AssertNear(Middle, shot.At(Pixel(Vector2.Zero)), "centre");
    }

    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(1f, 180f)]
    [InlineData(1.5f, 90f)]
    public void AScaledOrTurnedWindowTakesItsSlicedSpritesRimAlong(float scale, float turn)
    {
        SpriteAtlas.Add("panel", Framed(), SpriteBorder.All(10), 2f);
        GameObject window = UiFixture.Window(UiFixture.Windows(out _), "Window");
        window.Transform.LocalScale = new Vector3(scale, scale, 1f);
        window.Transform.LocalRotation = Rotations.Euler(0f, 0f, turn);
        AddSprite(window.Transform, "panel", 200, 120);

        Shot shot = Shot.Take();

        // A rim of 5 units either way round: the widget's own left edge lies left, right, or below.
        Vector2 edge = turn switch
        {
            0f => new Vector2(-100f * scale, 0f),
            180f => new Vector2(100f * scale, 0f),
            _ => new Vector2(0f, -100f * scale),
        };
        // Points from the edge to the window's centre, and the probe distances grow with the
        // scale. At scale 1.5 and a 90 degree turn the edge is (0, -150) and the rim 7.5 wide, so
        // the probes lie 5.25 and 9.75 in.
        Vector2 inward = -Vector2.Normalize(edge);
        Shot.AssertNear(Rim, shot.At(Pixel(edge + (inward * 3.5f * scale))), "inside the rim");
        Shot.AssertNear(Middle, shot.At(Pixel(edge + (inward * 6.5f * scale))), "past the rim");
    }

    [Fact]
    public void AWholeSpriteStretchesItsRimWithIt()
    {
        // Without a border the image is stretched whole: 40 texels over 400 units make the rim 100
        // units wide, so a point 80 units in is still red. A sliced rim would have ended long
        // before.
        SpriteAtlas.Add("panel", Framed());
        AddSprite(UiFixture.Windows(out _), "panel", 400, 400);

        Shot.AssertNear(Rim, Shot.Take().At(Pixel(new Vector2(-200f + 80f, 0f))), "a quarter in: still the rim, stretched tenfold");
    }

    /// <summary>
    /// Left and right of 20 use up all 40 texels and leave no middle column, so they are refused,
    /// as is a negative side. Borders of 10 leave 20 each way, and an all-zero border is accepted.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, true)]
    [InlineData(20, 0, 20, 0, false)]
    [InlineData(-1, 0, 0, 0, false)]
    [InlineData(10, 10, 10, 10, true)]
    public void ABorderMustLeaveAMiddle(int left, int top, int right, int bottom, bool accepted)
    {
        var border = new SpriteBorder(left, top, right, bottom);
        if (accepted)
        {
            SpriteAtlas.Add("panel", Framed(), border);
            Assert.True(SpriteAtlas.Contains("panel"));
        }
        else
        {
            // The border is built outside the lambda, so it is Add that must throw; only there is
            // the border set against an image's size.
            Assert.Throws<System.ArgumentOutOfRangeException>(() => SpriteAtlas.Add("panel", Framed(), border));
        }
    }

    [Fact]
    public void NamesWithoutArtAreListedOnceAndDrawnAsPlaceholders()
    {
        Transform windows = UiFixture.Windows(out _);
        SpriteAtlas.Add("panel", Framed());
        AddSprite(windows, "panel", 100, 100, new Vector2(-300f, 0f));
        AddSprite(windows, "star-on", 100, 100);
        AddSprite(windows, "radio_off", 100, 100, new Vector2(300f, 0f));
        // A second sprite of the same missing name, which must add neither a list entry nor a log
        // line.
        AddSprite(windows, "star-on", 50, 50, new Vector2(0f, 200f));

        Shot shot = Shot.Take();
        // Draws the missing names once more, to show that the log lines counted below are not
        // repeated for each frame.
        Shot.Take();

        Shot.AssertNear(Shot.Expected(SpriteColors.For("star-on")), shot.At(Pixel(Vector2.Zero)), "placeholder");
        // Compared in order: the names are expected alphabetically, although the star-on sprite
        // was added first.
        Assert.Equal(new[] { "radio_off", "star-on" }, SpriteAtlas.MissingNames.ToArray());
        Assert.Equal(1, EngineLog.Snapshot().Count(e => e.Message == "Sprite without art: star-on"));
        Assert.Equal(1, EngineLog.Snapshot().Count(e => e.Message == "Sprite without art: radio_off"));
        // Missing art is logged but must not count as a problem.
        Assert.Equal(0, EngineLog.ProblemCount);
    }

    [Fact]
    public void ANameLeavesTheMissingListWhenItsArtIsAddedAndIsThenDrawnAsTheArt()
    {
        Transform windows = UiFixture.Windows(out _);
        AddSprite(windows, "star-on", 100, 100);
        AddSprite(windows, "radio_off", 100, 100, new Vector2(300f, 0f));
        // A name joins the missing list by being drawn, so this capture has to come before the art
        // is added.
        Shot.Take();

        SpriteAtlas.Add("star-on", Framed());
        Shot shot = Shot.Take();

        Assert.Equal(new[] { "radio_off" }, SpriteAtlas.MissingNames.ToArray());
        Shot.AssertNear(Middle, shot.At(Pixel(Vector2.Zero)), "the art's middle");
        // The one line is from the first capture; the log keeps it, and the second capture adds no
        // other.
        Assert.Equal(1, EngineLog.Snapshot().Count(e => e.Message == "Sprite without art: star-on"));
    }

    /// <summary>A 40 × 40 image whose rims are 4, 6, 8 and 12 texels wide on the left, top, right and bottom.</summary>
    private static Texture2D Uneven() => Texture2D.Paint("uneven", 40, 40, c =>
    {
        Color rim = Color.FromBytes(Rim.Red, Rim.Green, Rim.Blue), middle = Color.FromBytes(Middle.Red, Middle.Green, Middle.Blue);
        c.RoundRect(0f, 0f, 40f, 40f, 0f, rim, rim);
        // Starts at (4, 6) and is 28 by 22, which leaves 8 texels on the right and 12 at the
        // bottom; y runs downwards in the image.
        c.RoundRect(4f, 6f, 40f - 4f - 8f, 40f - 6f - 12f, 0f, middle, middle);
    });

    [Theory]
    [InlineData(200, 100)]
    [InlineData(500, 320)]
    public void ASlicedSpriteWithUnequalBordersKeepsEachRimsWidth(int width, int height)
    {
        // The border's order is left, top, right, bottom. With no texels per unit given, the rims
        // are expected at one unit per texel.
        SpriteAtlas.Add("frame", Uneven(), new SpriteBorder(4, 6, 8, 12));
        AddSprite(UiFixture.Windows(out _), "frame", width, height);

        Shot shot = Shot.Take();

        float left = -width * 0.5f, right = width * 0.5f, top = height * 0.5f, bottom = -height * 0.5f;
        (string Side, Vector2 Edge, Vector2 Inward, float Rim)[] sides =
        [
            ("left", new Vector2(left, 0f), Vector2.UnitX, 4f),
            ("top", new Vector2(0f, top), -Vector2.UnitY, 6f),
            ("right", new Vector2(right, 0f), -Vector2.UnitX, 8f),
            ("bottom", new Vector2(0f, bottom), Vector2.UnitY, 12f),
        ];
        foreach ((string side, Vector2 edge, Vector2 inward, float rim) in sides)
        {
            // As the four widths differ, a border applied to the wrong side fails. For the left
            // rim at width 200 the probes are at -97.5 and -94.5, either side of its end at -96.
            Shot.AssertNear(Rim, shot.At(Pixel(edge + (inward * (rim - 1.5f)))), "inside the " + side + " rim");
            Shot.AssertNear(Middle, shot.At(Pixel(edge + (inward * (rim + 1.5f)))), "just past the " + side + " rim");
        }
    }

    [Fact]
    public void ThePlaceholdersNameShowsOnlyInTheDebugView()
    {
        Sprite sprite = AddSprite(UiFixture.Windows(out _), "mbg-fb", 300, 60);
        sprite.Color = new Color(0.2f, 0.2f, 0.2f);
        // A placeholder is tinted like art, so the expected fill is the name's colour multiplied
        // by the sprite's.
        SKColor fill = Shot.Expected(SpriteColors.For("mbg-fb") * sprite.Color);

        Shot plain = Shot.Take();
        SpriteAtlas.ShowsNames = true;
        Shot debug = Shot.Take();

        // Covers the upper half of the 300 by 60 sprite, kept 10 units from its sides and 2 from
        // its top so that the sprite's own edges are not counted as differences.
        Vector2 min = Pixel(new Vector2(-140f, 0f)), max = Pixel(new Vector2(140f, 28f));
        Assert.Equal(0, plain.CountDifferent((int)min.X, (int)min.Y, (int)max.X, (int)max.Y, fill));
        Assert.True(debug.CountDifferent((int)min.X, (int)min.Y, (int)max.X, (int)max.Y, fill) > 20, "the name in the corner");
        // ShowsNames is static and would carry over into later captures, so a reset has to turn it
        // off.
        EngineHost.Reset();
        Assert.False(SpriteAtlas.ShowsNames);
    }

    [Theory]
    [InlineData(LabelEffect.Outline, 2f, 2f)]
    [InlineData(LabelEffect.Shadow, 3f, 3f)]
    [InlineData(LabelEffect.Shadow, -3f, 0f)]
    public void ALabelDrawsItsEffectInTheEffectColour(LabelEffect effect, float dx, float dy)
    {
        Transform windows = UiFixture.Windows(out _);
        var label = new GameObject("Label", windows).AddComponent<Label>();
        label.Text = "Forge";
        label.Width = 300;
        label.Height = 80;
        label.EffectColor = new Color(1f, 0f, 0f);
        label.EffectDistance = new Vector2(dx, dy);

        // The effect's colour and distance are already set here, so this shot shows that they draw
        // nothing until Effect is chosen.
        Shot without = Shot.Take();
        label.Effect = effect;
        Shot with = Shot.Take();

        // The label's 300 by 80 box with 10 units more at each side and 5 above and below, so an
        // effect that spills over the edge is still counted.
        Vector2 min = Pixel(new Vector2(-160f, -45f)), max = Pixel(new Vector2(160f, 45f));
        int Red(Shot s)
        {
            int count = 0;
            for (int y = (int)min.Y; y < (int)max.Y; y++)
            {
                for (int x = (int)min.X; x < (int)max.X; x++)
                {
                    SKColor c = s.At(x, y);
                    // Limits instead of equality, because smoothed glyph edges blend the red with
                    // what lies beneath; only strongly red pixels count.
                    count += c.Red > 180 && c.Green < 80 && c.Blue < 80 ? 1 : 0;
                }
            }
            return count;
        }
        Assert.Equal(0, Red(without));
        Assert.True(Red(with) > 100, $"{Red(with)} pixels in the effect colour");
    }

    [Fact]
    public void PaintedArtKeepsItsPixelsAndTransparency()
    {
        // The circle spans 1 to 9 each way, so (5, 5) is well inside and (15, 5) was never painted
        // and must stay fully transparent. Unequal sides would show up a swapped width and height.
        Texture2D image = Texture2D.Paint("dot", 20, 10, c => c.Circle(5f, 5f, 4f, Color.White, Color.White));

        Assert.Equal(20, image.Width);
        Assert.Equal(10, image.Height);
        Assert.Equal(Color.White, image.GetPixel(5, 5));
        Assert.Equal(0f, image.GetPixel(15, 5).A);
    }
}
