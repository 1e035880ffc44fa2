/*
 * Builds, in the constructor, a window with a texture widget and an orthographic camera that share
 * one RenderTexture; xUnit makes a new instance for each test case, so changes to the camera do
 * not carry over. The drawing tests add a disc with Disc, take a Shot and read the widget's area
 * of the screen, with UiFixture.Pixel turning UI positions into pixels. The last test checks only
 * the link between a texture and its camera.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using SkiaSharp;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>
/// A camera that draws into a texture, shown by a texture widget of a window: the camera looks straight into the
/// screen from the widget's place, one unit of half-height, so the widget's 200 pixels span two units.
/// </summary>
public sealed class RenderTextureCaptureTests : EngineTest
{
    private const int ViewSize = 200;
    private static readonly Color Red = new(0.9f, 0.2f, 0.2f);

    private readonly Transform _window;
    private readonly Camera _camera;
    /// <summary>
    /// The widget, the camera and the discs are all placed from this point in the window's space,
    /// so a disc offset of zero is the middle of the view.
    /// </summary>
    private readonly Vector2 _viewAt = new(300f, 100f);

    public RenderTextureCaptureTests()
    {
        _window = UiFixture.Window(UiFixture.Windows(out _), "Window").Transform;
        var texture = new RenderTexture("View", ViewSize, ViewSize);
        var widget = new GameObject("ViewTexture", _window) { Layer = UiRoot.Layer };
        widget.Transform.LocalPosition = new Vector3(_viewAt, 0f);
        TextureWidget shown = widget.AddComponent<TextureWidget>();
        shown.Width = ViewSize;
        shown.Height = ViewSize;
        shown.MainTexture = texture;

        var cameraObject = new GameObject("ViewCamera", _window);
        // Standing 5 units back with clip planes at 0.1 and 10, the camera sees disc depths from
        // -4.9 to 5. The theory's -6 is therefore behind it, and 6, at a distance of 11, is past
        // the far plane.
        cameraObject.Transform.LocalPosition = new Vector3(_viewAt, -5f);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 1f;
        _camera.NearClipPlane = 0.1f;
        _camera.FarClipPlane = 10f;
        // A mask of layer 0 alone, so a disc on layer 3 is left out.
        _camera.CullingMask = 1 << 0;
        _camera.TargetTexture = texture;
    }

    /// <summary>A disc across and up the view from its middle, at a depth along the camera's forward.</summary>
    private PlaneShape Disc(Vector2 offset, float depth = 0f, int layer = 0)
    {
        var go = new GameObject("Disc", _window) { Layer = layer };
        go.Transform.LocalPosition = new Vector3(_viewAt + offset, depth);
        PlaneShape shape = go.AddComponent<PlaneShape>();
        shape.Kind = PlaneShapeKind.Disc;
        shape.Color = Red;
        shape.Size = new Vector2(0.5f, 0.5f);
        return shape;
    }

    [Fact]
    public void TheWidgetShowsWhatTheCameraSeesFramedOnItsView()
    {
        Disc(new Vector2(0.5f, 0.5f));
        // Sampled in the lower left quarter, since the disc lies in the upper right.
        SKColor background = Shot.Take().At(UiFixture.Pixel(_viewAt + new Vector2(-50f, -50f)));

        Shot shot = Shot.Take();

        // Half a unit up and right of the view's middle is a quarter of the widget from its centre.
        Shot.AssertNear(Shot.Expected(Red), shot.At(UiFixture.Pixel(_viewAt + new Vector2(50f, 50f))), "the disc");
        Shot.AssertNear(background, shot.At(UiFixture.Pixel(_viewAt + new Vector2(-50f, -50f))), "beside it");
        // A clear middle shows that the disc is drawn at its offset and size, not centred or
        // stretched over the widget.
        Shot.AssertNear(background, shot.At(UiFixture.Pixel(_viewAt)), "the view's middle");
    }

    [Theory]
    [InlineData("camera off")]
    [InlineData("camera given another texture")]
    [InlineData("other layer")]
    [InlineData("behind the camera")]
    [InlineData("beyond the far plane")]
    [InlineData("outside the view")]
    public void WhatTheCameraDoesNotSeeLeavesTheWidgetClear(string situation)
    {
        // Taken before the disc exists, so it gives the colour of an empty view.
        Shot before = Shot.Take();
        // The view ends 1 unit above its middle, so a disc centred at 1.3 is over the top edge.
        Vector2 at = situation == "outside the view" ? new Vector2(0f, 1.3f) : Vector2.Zero;
        float depth = situation switch
        {
            "behind the camera" => -6f,
            "beyond the far plane" => 6f,
            _ => 0f,
        };
        // In the two camera cases the disc sits in plain view at depth 0 on layer 0, so only the
        // change to the camera can keep it off the widget.
        Disc(at, depth, situation == "other layer" ? 3 : 0);
        switch (situation)
        {
            case "camera off":
                _camera.GameObject.SetActive(false);
                break;
            case "camera given another texture":
                // The widget still shows the first texture, which now has no camera drawing into
                // it.
                _camera.TargetTexture = new RenderTexture("Other", ViewSize, ViewSize);
                break;
        }

        Shot shot = Shot.Take();

        int half = ViewSize / 2;
        // Despite its name this is the widget's middle. The rectangle below reaches 100 pixels
        // from it each way and so covers the whole widget, where no pixel may differ from the
        // empty view.
        Vector2 corner = UiFixture.Pixel(_viewAt);
        Assert.Equal(0, shot.CountDifferent((int)corner.X - half, (int)corner.Y - half, (int)corner.X + half, (int)corner.Y + half, before.At(corner)));
    }

    [Fact]
    public void ATextureTakenByAnotherCameraIsNoLongerTheFirstOnes()
    {
        // Fetched back through the widget, this is the same texture the constructor gave to
        // _camera.
        var texture = (RenderTexture)_window.Find("ViewTexture")!.GameObject.GetComponent<TextureWidget>()!.MainTexture!;
        Camera other = new GameObject("Other").AddComponent<Camera>();

        other.TargetTexture = texture;

        // A texture has one source camera, so assigning it elsewhere must update both ends: the
        // texture names the new camera and the old one loses its target.
        Assert.Same(other, texture.Source);
        Assert.Null(_camera.TargetTexture);
    }
}
