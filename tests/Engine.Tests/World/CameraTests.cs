/*
 * Checks that the camera's mappings between world, viewport, screen and ray agree with one
 * another, and how the current main camera is chosen. The projection tests share one tilted camera
 * whose helper switches between perspective and orthographic, so the same ground points run
 * through both. Another uses an unrotated camera at the origin, where the expected numbers can be
 * worked out by hand on a 1280 × 720 screen.
 */
using System;
using System.Numerics;
using Xunit;

namespace Engine.Tests.World;

public sealed class CameraTests : EngineTest
{
    /// <summary>
    /// Fourteen units up and pitched 55 degrees down, the view's centre line meets the ground about
    /// 14 / tan 55° = 9.8 units ahead, near (73.4, 0, 49.2). Ground points used with this camera
    /// should stay near there, or they leave the screen.
    /// </summary>
    private static Camera Battle(bool orthographic)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(70f, 14f, 40f);
        go.Transform.Rotation = Rotations.Euler(55f, 20f, 0f);
        Camera camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 12f;
        camera.FieldOfView = 45f;
        return camera;
    }

    [Theory]
    [InlineData(false, 73f, 49f)]
    [InlineData(false, 76.5f, 52.25f)]
    [InlineData(false, 70.25f, 47.5f)]
    [InlineData(true, 73f, 49f)]
    [InlineData(true, 79.5f, 44.125f)]
    public void AGroundPointSurvivesTheRoundTripThroughTheScreen(bool orthographic, float x, float z)
    {
        Camera camera = Battle(orthographic);
        var ground = new Vector3(x, 0f, z);

        Vector3 screen = camera.WorldToScreenPoint(ground);
        // The Z that came with the screen point is its depth ahead of the camera; without it the
        // pixel would stand for a whole line of points.
        Vector3 back = camera.ScreenToWorldPoint(screen);

        Assert.True(Vector3.Distance(ground, back) < 1e-4f, "came back as " + back);
        Assert.InRange(screen.X, 0f, Screen.Width);
        Assert.InRange(screen.Y, 0f, Screen.Height);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScreenPointsRayMeetsTheGroundWhereThePointWas(bool orthographic)
    {
        Camera camera = Battle(orthographic);
        var ground = new Vector3(74f, 0f, 52f);
        Vector3 screen = camera.WorldToScreenPoint(ground);

        Ray ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Solves Origin.Y + t * Direction.Y = 0 for the ground plane; the ray must not run level,
        // which this downward view ensures.
        float t = -ray.Origin.Y / ray.Direction.Y;

        Assert.True(Vector3.Distance(ground, ray.GetPoint(t)) < 1e-3f);
        // Projecting the origin's offset onto the forward axis gives its depth, so the ray must
        // start on the near plane and not at the camera itself.
        Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 3);
    }

    [Fact]
    public void ThePerspectiveFieldOfViewSpansTheScreensHeight()
    {
        var go = new GameObject("Eye");
        Camera camera = go.AddComponent<Camera>();
        camera.FieldOfView = 90f; // the top edge at 10 units ahead is 10 units up
        Assert.Equal(new Vector3(640f, 360f, 10f), camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f)));
        Assert.Equal(720f, camera.WorldToScreenPoint(new Vector3(0f, 10f, 10f)).Y, 3);
        // Half the height at depth 10 is 10, so half the width is 10 * 1280 / 720 = 17.8, and that
        // point lies on the right edge, viewport X = 1.
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(10f * 1280f / 720f, 0f, 10f)).X, 4);
        Assert.Equal(new Vector3(0f, -10f, 10f), camera.ViewportToWorldPoint(new Vector3(0.5f, 0f, 10f)));
    }

    [Fact]
    public void TheMainCameraIsTheOneSetOrElseTheFirstEnabledOneTaggedMain()
    {
        Assert.Null(Camera.Main);
        new GameObject("Untagged").AddComponent<Camera>();
        Camera tagged = Battle(false);
        Assert.Same(tagged, Camera.Main);

        Camera chosen = new GameObject("Chosen").AddComponent<Camera>();
        Camera.Main = chosen;
        Assert.Same(chosen, Camera.Main);
        // The explicit choice counts only while enabled, so the lookup falls back to the tag.
        chosen.Enabled = false;
        Assert.Same(tagged, Camera.Main);
        // An inactive object rules its camera out as well; the chosen one is still disabled and
        // the first has no tag, so nothing is left.
        tagged.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.True(Math.Abs(tagged.Aspect - (1280f / 720f)) < 1e-6f);
    }
}
