/*
 * Renders UI scenes to pictures and checks single pixels or pixel counts, which pins down sprites,
 * labels, textures, clipping and draw order by what shows on screen. A test builds its widgets
 * under the window root from UiFixture, takes a Shot and then reads colours from it. Pixel
 * converts UI units with the screen size of the moment, so a test that changes the resolution does
 * so before calling it. Expected colours mostly come from SpriteColors, because a sprite whose
 * name is not in the atlas is painted in a flat colour that depends on its name.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using SkiaSharp;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class UiCaptureTests : EngineTest
{
    /// <summary>
    /// The one name is passed on twice, so a test can tell from the name a hit test returns which
    /// sprite, and so which colour, it found.
    /// </summary>
    internal static Sprite AddSprite(Transform parent, string name, Vector2 at, int width = 200, int height = 120, int depth = 1) =>
        WidgetFactory.Sprite(parent, name, name, width, height, at, depth);

    /// <summary>The screen point of a UI point under a root fitted to the current screen.</summary>
    internal static Vector2 Pixel(Vector2 ui) => new Vector2(Screen.Width, Screen.Height) * 0.5f + (ui * (Screen.Height / 720f));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(1080, 1920)]
    public void ThePictureIsAnOpaquePngOfTheScreensSize(int width, int height)
    {
        Screen.SetResolution(width, height);
        AddSprite(UiFixture.Windows(out _), "btn_basic_green", Vector2.Zero);

        byte[] png = ScreenCapture.CapturePng();

        using SKCodec codec = SKCodec.Create(new SKMemoryStream(png));
        Assert.Equal(SKEncodedImageFormat.Png, codec.EncodedFormat);
        Assert.Equal(width, codec.Info.Width);
        Assert.Equal(height, codec.Info.Height);
        Assert.Equal(SKAlphaType.Opaque, codec.Info.AlphaType);
        Assert.NotNull(SKBitmap.Decode(png));
    }

    /// <summary>
    /// A height of 481 is odd, so bands of any even height leave a shorter one at the end, where a
    /// wrong row count would show.
    /// </summary>
    [Theory]
    [InlineData(800, 481)]
    [InlineData(1080, 1920)]
    public void EveryRowIsDrawnAnewIncludingThoseOfTheLastBand(int width, int height)
    {
        // A frame covered by a sprite, then the same screen without it: nothing of the first may stay in any row.
        Screen.SetResolution(width, height);
        // At 800 by 481 the screen is about 1198 by 720 UI units, so 4000 by 4000 covers it to the
        // corners.
        Sprite cover = AddSprite(UiFixture.Windows(out _), "btn_basic_green", Vector2.Zero, 4000, 4000);
        Shot covered = Shot.Take();
        cover.GameObject.SetActive(false);

        Shot bare = Shot.Take();

        SKColor background = bare.At(0f, 0f);
        // Shows that the cover really reached the corner; without this the loop below could pass
        // with nothing ever having been drawn over.
        Assert.NotEqual(covered.At(0f, 0f), background);
        for (int y = 0; y < height; y++)
        {
            // Both edges and the middle are sampled in each row, so a row that is cleared only in
            // part is likely to be caught too.
            Assert.True(bare.At(width - 1, y) == background && bare.At(0, y) == background && bare.At(width / 2, y) == background, $"row {y}");
        }
    }

    [Theory]
    [InlineData(1280, 720, Pivot.Center, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(1280, 720, Pivot.TopLeft, -500f, 300f, 1f, 1f, 1f)]
    [InlineData(1920, 1080, Pivot.BottomRight, 300f, -200f, 1f, 0.5f, 0.25f)]
    [InlineData(800, 480, Pivot.Left, 100f, 50f, 0.2f, 0.9f, 0.6f)]
    public void ThePixelAtASpritesCentreHasItsNamesColourTimesItsOwn(int width, int height, Pivot pivot, float x, float y, float r, float g, float b)
    {
        Screen.SetResolution(width, height);
        Sprite sprite = AddSprite(UiFixture.Windows(out _), "btn_basic_green", new Vector2(x, y));
        sprite.Pivot = pivot;
        sprite.Color = new Color(r, g, b);

        Shot shot = Shot.Take();

        // The position is that of the pivot, so LocalCenter leads from there to the middle. With
        // Pivot.BottomRight at (300, -200) a sprite of 200 by 120 has its centre at (200, -140);
        // at 1080 rows the scale is 1.5, which gives pixel (1260, 330).
        Vector2 centre = Pixel(new Vector2(x, y) + sprite.LocalCenter);
        Shot.AssertNear(Shot.Expected(SpriteColors.For("btn_basic_green") * sprite.Color), shot.At(centre), "centre");
    }

    [Fact]
    public void AHalfTransparentPanelBlendsItsSpriteWithWhatIsUnder()
    {
        Transform windows = UiFixture.Windows(out _);
        GameObject window = UiFixture.Window(windows, "Window");
        window.GetComponent<Panel>()!.Alpha = 0.5f;
        Sprite sprite = AddSprite(window.Transform, "mbg-vk", Vector2.Zero);
        sprite.Alpha = 0.8f;

        Shot shot = Shot.Take();

        SKColor background = shot.At(2f, 2f);
        // The panel's alpha multiplies the sprite's: 0.5 * 0.8 = 0.4 of the sprite's colour over
        // 0.6 of the background.
        Shot.AssertNear(Shot.Blend(Shot.Expected(SpriteColors.For("mbg-vk")), background, 0.4f), shot.At(Pixel(Vector2.Zero)), "centre");
    }

    [Theory]
    [InlineData("panel alpha 0")]
    [InlineData("panel above at alpha 0")]
    [InlineData("widget alpha 0")]
    [InlineData("widget disabled")]
    [InlineData("object inactive")]
    [InlineData("fill amount 0")]
    public void AHiddenWidgetLeavesTheBackgroundUnchanged(string situation)
    {
        Transform windows = UiFixture.Windows(out _);
        // Taken before the window exists, so the comparison at the end is with a picture that has
        // no trace of the widgets.
        Shot before = Shot.Take();
        GameObject window = UiFixture.Window(windows, "Window");
        GameObject inner = UiFixture.Window(window.Transform, "Inner");
        Sprite sprite = AddSprite(inner.Transform, "btn_basic_brown", Vector2.Zero);
        // The label hangs under the sprite's object, so deactivating that object hides both. The
        // cases for alpha, enabled and fill amount work on single widgets and therefore treat the
        // label separately.
        var label = new GameObject("Label", sprite.Transform).AddComponent<Label>();
        label.Text = "Play";
        switch (situation)
        {
            case "panel alpha 0":
                inner.GetComponent<Panel>()!.Alpha = 0f;
                break;
            case "panel above at alpha 0":
                window.GetComponent<Panel>()!.Alpha = 0f;
                break;
            case "widget alpha 0":
                sprite.Alpha = 0f;
                label.Alpha = 0f;
                break;
            case "widget disabled":
                sprite.Enabled = false;
                label.Enabled = false;
                break;
            case "object inactive":
                sprite.GameObject.SetActive(false);
                break;
            case "fill amount 0":
                sprite.FillAmount = 0f;
                // The fill amount is set on the sprite only, so the label is emptied to leave
                // nothing else that could draw.
                label.Text = string.Empty;
                break;
        }

        // Compares exactly, without a tolerance, so even a faint remainder of a hidden widget
        // fails.
        Assert.True(Shot.Take().SamePixels(before));
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(150f, -40f, false)]
    [InlineData(0f, 0f, true)]
    public void AClippedChildDrawsNothingOutsideTheClip(float offsetX, float offsetY, bool nested)
    {
        Transform windows = UiFixture.Windows(out _);
        GameObject scroll = UiFixture.Window(windows, "Scroll");
        scroll.Transform.LocalPosition = new Vector3(-100f, 50f, 0f);
        Panel panel = scroll.GetComponent<Panel>()!;
        panel.Clipping = true;
        // The region holds the centre in X and Y and the full size in Z and W, in the panel's own
        // space. ClipOffset shifts that centre: with (150, -40) it lands at (-100 + 20 + 150, 50 +
        // 10 - 40) = (70, 20) in root units.
        panel.BaseClipRegion = new Vector4(20f, 10f, 200f, 100f);
        panel.ClipOffset = new Vector2(offsetX, offsetY);
        Transform parent = scroll.Transform;
        // Clip region in root units: centre and half sizes.
        Vector2 centre = new Vector2(-100f, 50f) + new Vector2(20f + offsetX, 10f + offsetY);
        Vector2 half = new(100f, 50f);
        if (nested)
        {
            GameObject inner = UiFixture.Window(scroll.Transform, "Inner");
            Panel innerPanel = inner.GetComponent<Panel>()!;
            innerPanel.Clipping = true;
            innerPanel.BaseClipRegion = new Vector4(70f, 10f, 100f, 300f); // the right half of the outer region
            parent = inner.Transform;
            // The visible part is where both regions meet. In panel units the outer one spans x
            // from -80 to 120 and the inner from 20 to 120, so 100 units remain, centred 50
            // further right. The inner height of 300 exceeds the outer 100, so the outer one still
            // limits y. This holds for the nested case because its offset is zero.
            centre.X += 50f;
            half.X = 50f;
        }
        // Larger than the clip on every side, so each edge of the visible area is made by the clip
        // and not by the sprite's own border.
        AddSprite(parent, "res-1", Vector2.Zero, width: 1000, height: 600);

        Shot shot = Shot.Take();

        SKColor inside = Shot.Expected(SpriteColors.For("res-1"));
        SKColor background = shot.At(2f, 2f);
        Shot.AssertNear(inside, shot.At(Pixel(centre)), "clip centre");
        // At 0.95 of the half size the point lies just within the corner, which fails if the clip
        // is too small or shifted.
        Shot.AssertNear(inside, shot.At(Pixel(centre + (half * 0.95f))), "inside the corner");
        Vector2 min = Pixel(centre - half), max = Pixel(centre + half);
        // Four strips surround the clip, one pixel away from it to spare its edge. Without offset
        // the region is pixels (460, 370) to (660, 470), so rows below 369 and from 471 on must be
        // pure background.
        Assert.Equal(0, shot.CountDifferent(0, 0, shot.Width, (int)min.Y - 1, background));
        Assert.Equal(0, shot.CountDifferent(0, (int)max.Y + 1, shot.Width, shot.Height, background));
        Assert.Equal(0, shot.CountDifferent(0, 0, (int)min.X - 1, shot.Height, background));
        Assert.Equal(0, shot.CountDifferent((int)max.X + 1, 0, shot.Width, shot.Height, background));
    }

    [Theory]
    [InlineData(0, 0, 1, 2, "B")] // same panel: the higher widget depth
    [InlineData(0, 0, 2, 1, "A")]
    [InlineData(0, 0, 1, 1, "B")] // a tie goes to the later one in the tree
    [InlineData(3, 0, 1, 9, "A")] // a higher panel beats any widget depth below it
    public void OverlappingSpritesDrawInTheHitTestsOrder(int panelA, int panelB, int depthA, int depthB, string expected)
    {
        Transform windows = UiFixture.Windows(out _);
        Sprite a = AddSprite(UiFixture.Window(windows, "PanelA", panelA).Transform, "star-on", Vector2.Zero, depth: depthA);
        Sprite b = AddSprite(UiFixture.Window(windows, "PanelB", panelB).Transform, "star-off", Vector2.Zero, depth: depthB);
        // The hit test is asked about the same two sprites, so that what the user sees on top is
        // also what receives the click.
        a.AddBoxCollider();
        b.AddBoxCollider();

        Shot shot = Shot.Take();

        string name = expected == "A" ? "star-on" : "star-off";
        Shot.AssertNear(Shot.Expected(SpriteColors.For(name)), shot.At(Pixel(Vector2.Zero)), "centre");
        Assert.Equal(expected, UiSystem.HitTest(Pixel(Vector2.Zero))?.Name == "star-on" ? "A" : "B");
    }

    [Fact]
    public void AUiWithTheDeeperCameraDrawsOverTheOther()
    {
        UiRoot top = UiRoot.Create("Top UI");
        // The camera's depth outranks the widgets' depths: radio_on has depth 0 against 50 and
        // must still win.
        top.Camera!.Depth = 20f;
        AddSprite(top.Windows!, "radio_on", Vector2.Zero, depth: 0);
        AddSprite(UiFixture.Windows(out _), "radio_off", Vector2.Zero, depth: 50);

        Shot.AssertNear(Shot.Expected(SpriteColors.For("radio_on")), Shot.Take().At(Pixel(Vector2.Zero)), "centre");
    }

    [Fact]
    public void AFilledSpriteShowsOnlyItsFilledPartFromTheLeft()
    {
        Sprite bar = AddSprite(UiFixture.Windows(out _), "hp-bar", Vector2.Zero, width: 400, height: 40);
        // The bar spans x from -200 to 200, so half of it ends at 0; the samples at -100 and 100
        // sit in the middle of the filled and the empty half, away from that boundary.
        bar.FillAmount = 0.5f;

        Shot shot = Shot.Take();

        SKColor background = shot.At(2f, 2f);
        Shot.AssertNear(Shot.Expected(SpriteColors.For("hp-bar")), shot.At(Pixel(new Vector2(-100f, 0f))), "filled quarter");
        Shot.AssertNear(background, shot.At(Pixel(new Vector2(100f, 0f))), "empty quarter");
    }

    [Theory]
    [InlineData("Play", 200, 40, Pivot.Center)]
    [InlineData("ВКонтакте", 120, 30, Pivot.Left)]
    [InlineData("A long line of text that has to wrap onto several lines in this box", 240, 160, Pivot.TopLeft)]
    [InlineData("Two\nlines", 100, 80, Pivot.Right)]
    public void ALabelsTextIsDrawnInsideItsRectangleInItsColour(string text, int width, int height, Pivot pivot)
    {
        var go = new GameObject("Label", UiFixture.Windows(out _));
        go.Transform.LocalPosition = new Vector3(-50f, 20f, 0f);
        Label label = go.AddComponent<Label>();
        label.Text = text;
        label.Width = width;
        label.Height = height;
        label.Pivot = pivot;
        label.Color = new Color(1f, 0.9f, 0.2f);

        Shot shot = Shot.Take();

        SKColor background = shot.At(2f, 2f);
        // Adding the size in UI units to a pixel works only because the screen is 720 rows high
        // here, where one unit is one pixel.
        Vector2 min = Pixel(new Vector2(-50f, 20f) + label.LocalMin), max = min + new Vector2(width, height);
        int inside = shot.CountDifferent((int)min.X, (int)min.Y, (int)max.X, (int)max.Y, background);
        int all = shot.CountDifferent(0, 0, shot.Width, shot.Height, background);
        // At least 2% of the rectangle must differ from the background: 160 pixels for the box of
        // 200 by 40.
        Assert.True(inside > width * height / 50, $"only {inside} text pixels");
        // Equal counts mean that no pixel outside the rectangle differs from the background, so
        // the text does not spill over.
        Assert.Equal(all, inside);
        int solid = 0;
        for (int y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                // Pixels on the edges of letters blend with the background, so a tenth of the
                // changed ones having the full colour is enough.
                solid += Shot.Near(shot.At(x, y), Shot.Expected(label.Color)) ? 1 : 0;
            }
        }
        Assert.True(solid > inside / 10, $"only {solid} of {inside} pixels in the label's colour");
    }

    [Fact]
    public void ASpriteNamedInTheAtlasShowsItsImage()
    {
        SpriteAtlas.Add("icon-vk", TextureTests.Solid(4, 4, new SKColor(10, 200, 90)));
        AddSprite(UiFixture.Windows(out _), "icon-vk", Vector2.Zero);

        Shot.AssertNear(new SKColor(10, 200, 90), Shot.Take().At(Pixel(Vector2.Zero)), "centre");
        // The reset drops the scene and the atlas entry alike, so the sprite has to be built
        // again, and its name now gives the flat colour instead of the image.
        EngineHost.Reset();
        AddSprite(UiFixture.Windows(out _), "icon-vk", Vector2.Zero);
        Shot.AssertNear(Shot.Expected(SpriteColors.For("icon-vk")), Shot.Take().At(Pixel(Vector2.Zero)), "after a reset");
    }

    [Fact]
    public void ATextureWidgetStretchesOrFitsItsImage()
    {
        Transform windows = UiFixture.Windows(out _);
        Texture2D wide = TextureTests.Solid(40, 20, new SKColor(200, 40, 40));
        var stretched = new GameObject("Stretched", windows).AddComponent<TextureWidget>();
        // Both widgets keep the same default size, so the 2:1 image fills the stretched one but
        // leaves free space above and below in the fitted one. The samples 45 units above the
        // centre tell the two apart.
        stretched.MainTexture = wide;
        stretched.Transform.LocalPosition = new Vector3(-300f, 0f, 0f);
        var fitted = new GameObject("Fitted", windows).AddComponent<TextureWidget>();
        fitted.MainTexture = wide;
        fitted.KeepAspectRatio = true;
        // The tint multiplies each channel, so the image's red of 200 becomes 100 while green and
        // blue stay at 40.
        fitted.Color = new Color(0.5f, 1f, 1f);
        fitted.Transform.LocalPosition = new Vector3(300f, 0f, 0f);

        Shot shot = Shot.Take();

        SKColor background = shot.At(2f, 2f);
        Shot.AssertNear(new SKColor(200, 40, 40), shot.At(Pixel(new Vector2(-300f, 45f))), "stretched, near its top");
        Shot.AssertNear(new SKColor(100, 40, 40), shot.At(Pixel(new Vector2(300f, 0f))), "fitted and tinted, centre");
        Shot.AssertNear(background, shot.At(Pixel(new Vector2(300f, 45f))), "fitted, above the image");
    }

    [Fact]
    public void AScaledAndTurnedWindowTakesItsSpritesAlong()
    {
        GameObject window = UiFixture.Window(UiFixture.Windows(out UiRoot root), "Window");
        window.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        window.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        Sprite sprite = AddSprite(window.Transform, "smile-1", new Vector2(100f, 0f), width: 40, height: 10);

        Shot shot = Shot.Take();

        Camera camera = root.Camera!;
        Transform t = sprite.Transform;
        var centre = ToVector2(camera.WorldToScreenPoint(t.Position));
        // The sprite's own x axis is projected through the camera, so the probes below follow
        // wherever the rotation really took it, instead of assuming a direction on screen.
        Vector2 along = Vector2.Normalize(ToVector2(camera.WorldToScreenPoint(t.TransformPoint(Vector3.UnitX))) - centre);
        var across = new Vector2(-along.Y, along.X);
        SKColor colour = Shot.Expected(SpriteColors.For("smile-1"));
        // A roll of +90 degrees turns +x into +y: the sprite, 200 units out after the scale, ends up straight above.
        Assert.True(Vector2.Distance(centre, Pixel(new Vector2(0f, 200f))) < 1f, "centre at " + centre);
        Shot.AssertNear(colour, shot.At(centre), "centre");
        // Scaled by 2, the sprite is 80 by 20 pixels: 35 along its length is inside the half of
        // 40, while 15 across is beyond the half of 10.
        Shot.AssertNear(colour, shot.At(centre + (along * 35f)), "along the long side, 80 pixels now");
        Shot.AssertNear(shot.At(2f, 2f), shot.At(centre + (across * 15f)), "past the short side, 20 pixels now");
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
