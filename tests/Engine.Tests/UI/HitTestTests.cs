/*
 * Checks how a screen point is resolved to a UI object and how the UI root fits the screen. The
 * tests build windows and buttons through UiFixture, turn UI units into pixels and ask
 * UiSystem.HitTest for the object there. The rest covers scaling at other resolutions, the paths
 * of the camera and windows, and the separation of UI colliders from physics. UiFixture.Pixel
 * holds only for 1280 × 720, so the tests that change the resolution work out their pixels
 * themselves.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class HitTestTests : EngineTest
{
    [Theory]
    [InlineData(0, 0, 1, 2, "B")] // same panel: the higher widget depth
    [InlineData(0, 0, 2, 1, "A")]
    [InlineData(0, 0, 1, 1, "B")] // a tie goes to the later one in the tree
    [InlineData(3, 0, 1, 9, "A")] // a higher panel beats any widget depth below it
    [InlineData(0, 3, 9, 1, "B")]
    public void ThePointResolvesToTheTopmostCollider(int panelA, int panelB, int depthA, int depthB, string expected)
    {
        Transform windows = UiFixture.Windows(out _);
        UiFixture.Button(UiFixture.Window(windows, "PanelA", panelA).Transform, "A", Vector2.Zero, depth: depthA);
        UiFixture.Button(UiFixture.Window(windows, "PanelB", panelB).Transform, "B", Vector2.Zero, depth: depthB);

        // Both buttons are 100 × 40 around the centre, so (10, 5) lies inside each and only the
        // depths decide. With panels 3 and 0 and widget depths 1 and 9, A wins because panel depth
        // is compared first.
        Assert.Equal(expected, UiSystem.HitTest(UiFixture.Pixel(new Vector2(10f, 5f)))?.Name);
    }

    [Theory]
    [InlineData("transparent widget")]
    [InlineData("disabled widget")]
    [InlineData("disabled collider")]
    [InlineData("clipped by its panel")]
    public void AnInvisibleOrClippedColliderLetsThePointThrough(string situation)
    {
        Transform windows = UiFixture.Windows(out _);
        UiFixture.Button(windows, "Below", Vector2.Zero, depth: 1);
        GameObject popup = UiFixture.Window(windows, "Popup", panelDepth: 2);
        Button above = UiFixture.Button(popup.Transform, "Above", Vector2.Zero);
        // Popup's panel depth of 2 puts Above over Below until one of these cases takes it out. A
        // situation string that matches no case would leave Above on top and fail the test.
        switch (situation)
        {
            case "transparent widget":
                above.GetComponent<Sprite>()!.Alpha = 0f;
                break;
            case "disabled widget":
                above.GetComponent<Sprite>()!.Enabled = false;
                break;
            case "disabled collider":
                above.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "clipped by its panel":
                Panel panel = popup.GetComponent<Panel>()!;
                panel.Clipping = true;
                // The region is centre x, centre y, width and height. Offset by 600 it spans x
                // from 400 to 800, so the button at the origin falls outside it.
                panel.BaseClipRegion = new Vector4(0f, 0f, 400f, 400f);
                panel.ClipOffset = new Vector2(600f, 0f);
                break;
        }

        Assert.Equal("Below", UiSystem.HitTest(UiFixture.Pixel(Vector2.Zero))?.Name);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 480, 0.6666667f)]
    public void TheScreenIsAlwaysTheReferenceHeightInUiUnits(int width, int height, float pixelsPerUnit)
    {
        // Only the height sets the scale: 480 / 720 gives 0.6667, although 800 × 480 has a
        // different aspect ratio from the other two cases.
        Screen.SetResolution(width, height);
        Transform windows = UiFixture.Windows(out UiRoot root);
        var edge = new Vector2(-200f, 300f); // a widget whose top-left pivot touches the top of the screen
        Button button = UiFixture.Button(windows, "Edge", edge, width: 100, height: 60);
        button.GetComponent<Sprite>()!.Pivot = Pivot.TopLeft;
        UiDriver.Frame();

        Assert.Equal(pixelsPerUnit, root.PixelsPerUnit, 5);
        // Half the pixel height as orthographic size makes one world unit one pixel; the root's
        // own scale then turns UI units into pixels.
        Assert.Equal(height / 2f, root.Camera!.OrthographicSize);
        // Pixels count upwards from the bottom left. At 1920 × 1080 the corner is (960 - 300, 540
        // + 450) = (660, 990).
        Vector2 topLeft = new Vector2(width / 2f, height / 2f) + (edge * pixelsPerUnit);
        // One probe two pixels inside the corner and one two pixels outside pin the edge from both
        // sides.
        Assert.Equal("Edge", UiSystem.HitTest(topLeft + new Vector2(2f, -2f))?.Name);
        Assert.Null(UiSystem.HitTest(topLeft + new Vector2(-2f, 2f)));
        // The centre lies half the 100 × 60 size right of and below the top-left pivot, hence (50,
        // -30) before scaling.
        Assert.Equal(topLeft + (new Vector2(50f, -30f) * pixelsPerUnit), UiDriver.ScreenPointOf(button.GameObject)!.Value);
    }

    [Fact]
    public void TheRootFollowsAScreenResizedLater()
    {
        Transform windows = UiFixture.Windows(out UiRoot root);
        UiFixture.Button(windows, "Centre", new Vector2(100f, 0f));
        Screen.SetResolution(2560, 1440);
        UiDriver.Frame();
        // 1440 / 720 doubles the scale, so 100 units become 200 pixels right of the new centre at
        // x = 1280.
        Assert.Equal("Centre", UiSystem.HitTest(new Vector2(1280f + 200f, 720f))?.Name);
        Assert.Equal(2f, root.Transform.LocalScale.X);
    }

    [Fact]
    public void TheUiCameraAndWindowsSitAtTheirPaths()
    {
        UiRoot root = UiRoot.Create();
        Transform rootTransform = root.Transform;
        Assert.Same(root.Camera!.Transform, rootTransform.Find("Camera"));
        Assert.Same(root.Windows, rootTransform.Find("Camera/Windows"));
        Assert.True(root.Camera.Orthographic);
        Assert.Equal(UiRoot.Layer, root.Windows!.GameObject.Layer);
    }

    [Fact]
    public void UiCollidersTakeNoPartInPhysics()
    {
        UiFixture.Button(UiFixture.Windows(out _), "Ok", Vector2.Zero);
        var trigger = new GameObject("Trigger");
        trigger.Transform.Position = new Vector3(20f, 0f, 0f); // inside the button's box
        SphereCollider sphere = trigger.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        TriggerJournal journal = trigger.AddComponent<TriggerJournal>();
        EngineLoop.RunFrame(0.02f);
        Assert.Empty(journal.Journal);

        trigger.Transform.Position = new Vector3(20f, 0f, 5f);
        // The sphere now stands behind the button's plane, so the ray crosses the button's area
        // first and must still report the sphere.
        Assert.True(Physics.Raycast(new Ray(new Vector3(20f, 0f, -5f), Vector3.UnitZ), out RaycastHit hit));
        Assert.Same(sphere, hit.Collider);
    }
}
