/*
 * Draws small 3D scenes and checks that the picture shows the world as a plan from above: shapes,
 * mesh outlines, map ground, labels, health bars and the marks that show facing. MainCamera and
 * Overhead place the tagged camera, Shape and Block add objects, and a Shot then captures the
 * frame. Screen2 asks that same camera for the pixel of a world point, so expected places follow
 * from its projection rather than from fixed numbers. Things must be set up before the Shot is
 * taken, as it keeps the picture of that moment.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using SkiaSharp;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class WorldCaptureTests : EngineTest
{
    private static readonly Color Red = new(0.9f, 0.2f, 0.2f);
    private static readonly Color Blue = new(0.2f, 0.3f, 0.9f);

    /// <summary>
    /// Pitch and yaw are in degrees, and a pitch of 90 looks straight down. The tag makes it the
    /// camera the world is drawn with. Both the orthographic size and the field of view are set,
    /// and the projection decides which one counts. The size is half the visible height: 10 gives
    /// 20 units on 720 rows, or 36 pixels a unit.
    /// </summary>
    private static Camera MainCamera(Vector3 position, float pitch, float yaw, bool orthographic = true)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);
        Camera camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 10f;
        camera.FieldOfView = 60f;
        return camera;
    }

    /// <summary>Straight down from 10 units up, 20 units tall on screen: 36 pixels a unit at 720 pixels.</summary>
    private static Camera Overhead() => MainCamera(new Vector3(0f, 10f, 0f), 90f, 0f);

    /// <summary>
    /// The size is the full width, so a disc of the default 2 has a radius of 1, which the
    /// distances in the tests below rely on.
    /// </summary>
    private static PlaneShape Shape(string name, Vector3 at, Color color, PlaneShapeKind kind = PlaneShapeKind.Disc, float size = 2f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        PlaneShape shape = go.AddComponent<PlaneShape>();
        shape.Kind = kind;
        shape.Color = color;
        shape.Size = new Vector2(size, size);
        return shape;
    }

    /// <summary>
    /// The size goes into the object's scale. Without a mesh it is the extent of the block itself;
    /// with a MeshFilter it multiplies the mesh's own dimensions.
    /// </summary>
    private static MeshRenderer Block(string name, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(name) { Color = color };
        return renderer;
    }

    /// <summary>
    /// Drops the depth and keeps the pixel position.
    /// </summary>
    private static Vector2 Screen2(Camera camera, Vector3 world)
    {
        Vector3 s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 90f)]
    [InlineData(false, 0f)]
    [InlineData(false, -35f)]
    public void LookingStraightDownTheViewIsTheCamerasOwn(bool orthographic, float yaw)
    {
        Camera camera = MainCamera(new Vector3(3f, 12f, -2f), 90f, yaw, orthographic);
        // The first point is right below the camera and the other two lie off centre on different
        // sides, so a mirrored or wrongly turned picture puts a colour in the wrong place. The
        // points are over 5 units apart, so discs 1 unit wide can't cover each other.
        Vector3[] points = [new(3f, 0f, -2f), new(8f, 0f, 1f), new(-1f, 0f, -6f)];
        Color[] colours = [Red, Blue, new Color(0.9f, 0.8f, 0.1f)];
        for (int i = 0; i < points.Length; i++)
        {
            Shape("Disc" + i, points[i], colours[i], size: 1f);
        }

        Shot shot = Shot.Take();

        for (int i = 0; i < points.Length; i++)
        {
            Shot.AssertNear(Shot.Expected(colours[i]), shot.At(Screen2(camera, points[i])), "disc " + i);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATiltedCameraIsCentredWhereItLooksWithItsForwardUp(bool orthographic)
    {
        // Pitched 45 degrees down from (0, 10, -10): the view meets the ground at the origin.
        Camera camera = MainCamera(new Vector3(0f, 10f, -10f), 45f, 0f, orthographic);
        Shape("Focus", Vector3.Zero, Red, size: 1f);
        Shape("Ahead", new Vector3(0f, 0f, 4f), Blue, size: 1f);

        Shot shot = Shot.Take();

        Shot.AssertNear(Shot.Expected(Red), shot.At(640f, 360f), "focus at the centre");
        // For perspective the scale is that at the focus: its distance is sqrt(200) = 14.1421, and
        // times tan 30° = 0.57735 this gives 8.165 units for half the screen, so 360 / 8.165 is
        // about 44 pixels a unit.
        float perUnit = orthographic ? 36f : 360f / (14.1421f * 0.57735f);
        // The 4 units ahead are not shortened by the tilt: they count in full, 144 pixels for
        // orthographic and about 176 for perspective, as on a map.
        Shot.AssertNear(Shot.Expected(Blue), shot.At(640f, 360f + (4f * perUnit)), "ahead, straight up the picture");
    }

    [Fact]
    public void ARendererIsItsBoundsFromAboveInItsMaterialsColour()
    {
        Camera camera = Overhead();
        // Two opposite corners and no triangles: there is no outline to draw, so the renderer
        // falls back on its bounds.
        var mesh = new Mesh("crate") { Vertices = [new(-1f, 0f, -0.5f), new(1f, 2f, 0.5f)] };
        mesh.RecalculateBounds();
        MeshRenderer crate = Block("Crate", new Vector3(4f, 0f, 3f), new Vector3(2f, 1f, 1f), Blue);
        crate.GameObject.AddComponent<MeshFilter>().SharedMesh = mesh;

        Shot shot = Shot.Take();

        // The mesh's bounds have centre (0, 1, 0) and size (2, 2, 1). The scale of (2, 1, 1)
        // widens them to 4, and the position moves the centre to (4, 1, 3). Seen from above this
        // covers x from 2 to 6 and z from 2.5 to 3.5, and the probes lie 0.1 or 0.2 to either side
        // of those limits.
        Assert.Equal(new Bounds(new Vector3(4f, 1f, 3f), new Vector3(4f, 2f, 1f)), crate.Bounds);
        SKColor ground = shot.At(5f, 5f);
        Shot.AssertNear(Shot.Expected(Blue), shot.At(Screen2(camera, new Vector3(5.8f, 0f, 3.4f))), "inside, near a corner");
        Shot.AssertNear(ground, shot.At(Screen2(camera, new Vector3(6.2f, 0f, 3f))), "past its end");
        Shot.AssertNear(ground, shot.At(Screen2(camera, new Vector3(4f, 0f, 3.6f))), "past its side");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void AMeshWithTrianglesIsItsOutlineFromAboveNotItsBounds(float yaw)
    {
        Camera camera = Overhead();
        // An L of two quads meeting at one corner, the second wound the other way, and a wall standing edge-on along its bottom.
        var mesh = new Mesh("l")
        {
            Vertices = [new(0f, 0f, 0f), new(4f, 0f, 0f), new(4f, 0f, 1f), new(0f, 0f, 1f), new(0f, 0f, 4f), new(1f, 0f, 4f), new(0f, 2f, 0f), new(1f, 0f, 0f)],
            Triangles = [0, 2, 1, 0, 3, 2, 0, 7, 5, 0, 5, 4, 0, 1, 6],
        };
        // The foot covers x 0 to 4 and z 0 to 1, the stem x 0 to 1 and z 0 to 4. The last triangle
        // stands upright on the line z = 0, so it has no area from above and must add nothing.
        mesh.RecalculateBounds();
        // Placed at -2 so that the middle of the L's bounds is at the origin. The probes go
        // through TransformPoint and thus turn with the object.
        MeshRenderer l = Block("L", new Vector3(-2f, 0f, -2f), Vector3.One, Blue);
        l.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        l.GameObject.AddComponent<MeshFilter>().SharedMesh = mesh;

        Shot shot = Shot.Take();

        SKColor ground = shot.At(5f, 5f);
        Shot.AssertNear(Shot.Expected(Blue), shot.At(Screen2(camera, l.Transform.TransformPoint(new Vector3(3f, 0f, 0.5f)))), "the foot of the L");
        Shot.AssertNear(Shot.Expected(Blue), shot.At(Screen2(camera, l.Transform.TransformPoint(new Vector3(0.5f, 0f, 3f)))), "its stem, wound the other way");
        // The quads have opposite windings, so here they sum to zero, and two layers are an even
        // number: filling both as a single path would leave a hole by either the winding or the
        // even-odd rule.
        Shot.AssertNear(Shot.Expected(Blue), shot.At(Screen2(camera, l.Transform.TransformPoint(new Vector3(0.5f, 0f, 0.5f)))), "where the quads overlap");
        Shot.AssertNear(ground, shot.At(Screen2(camera, l.Transform.TransformPoint(new Vector3(2.5f, 0f, 2.5f)))), "inside its bounds, outside the L");
        // The quads' sides inside the L are not drawn; its outer edge is darker.
        Shot.AssertNear(Shot.Expected(Blue), shot.At(Screen2(camera, l.Transform.TransformPoint(new Vector3(2f, 0f, 0.5f)) + new Vector3(0.01f, 0f, 0f))), "across the foot's diagonal");
        Assert.False(Shot.Near(Shot.Expected(Blue), shot.At(Screen2(camera, l.Transform.TransformPoint(new Vector3(3f, 0f, 1f))))), "on its outer edge");
    }

    [Fact]
    public void ASeeThroughFanShowsOneEvenShadeWithoutItsSpokes()
    {
        Camera camera = Overhead();
        // Twelve corners make a fan of 10 triangles that all start at vertex 0, hence 30 indices
        // and inner edges running from that vertex across the disc.
        const int sides = 12;
        var vertices = new Vector3[sides];
        var triangles = new int[3 * (sides - 2)];
        for (int i = 0; i < sides; i++)
        {
            float a = 2f * System.MathF.PI * i / sides;
            vertices[i] = new Vector3(2f * System.MathF.Cos(a), 0f, 2f * System.MathF.Sin(a));
        }
        for (int i = 0; i < sides - 2; i++)
        {
            (triangles[3 * i], triangles[(3 * i) + 1], triangles[(3 * i) + 2]) = (0, i + 1, i + 2);
        }
        // The colour has to be see-through for seams to show: where triangles drawn one by one
        // overlap or are smoothed along a shared edge, the shade would differ from the rest.
        MeshRenderer disc = Block("Shadow", Vector3.Zero, Vector3.One, Blue.WithAlpha(0.4f));
        disc.GameObject.AddComponent<MeshFilter>().SharedMesh = new Mesh("disc") { Vertices = vertices, Triangles = triangles };

        Shot shot = Shot.Take();

        // The reference point lies between the spokes to vertices 5 and 6, about 11 pixels from
        // the nearer one, so it shows the plain shade of a triangle's inside.
        SKColor shade = shot.At(Screen2(camera, new Vector3(-1f, 0f, 0.3f)));
        Assert.False(Shot.Near(shot.At(5f, 5f), shade) || Shot.Near(Shot.Expected(Blue), shade), "a shade of blue: " + shade);
        // Along the spokes from vertex 0 to 3 and to 6, where the triangles meet.
        foreach (int spoke in new[] { 3, 6 })
        {
            // Stops short of both ends of the spoke, since the rim there has a look of its own.
            for (float t = 0.2f; t < 0.85f; t += 0.05f)
            {
                Vector3 on = Vector3.Lerp(vertices[0], vertices[spoke], t);
                // Exact equality is needed, because a faint seam could pass within the tolerance
                // of AssertNear.
                Assert.Equal(shade, shot.At(Screen2(camera, on)));
            }
        }
    }

    [Theory]
    [InlineData("layer outside the culling mask")]
    [InlineData("renderer disabled")]
    [InlineData("object inactive")]
    [InlineData("shape instead")]
    [InlineData("no main camera")]
    public void WhatTheCameraDoesNotShowIsNotDrawn(string situation)
    {
        Camera camera = Overhead();
        MeshRenderer block = Block("Block", new Vector3(2f, 0f, 0f), new Vector3(2f, 1f, 2f), Blue);
        // Null stands for "same as the corner": the colour is then read from the shot, which
        // covers both the ground and the dark picture without a camera.
        SKColor? expected = null;
        switch (situation)
        {
            case "layer outside the culling mask":
                block.GameObject.Layer = 8;
                // Every layer except 8 stays visible, so the block's own layer is what hides it.
                camera.CullingMask = ~(1 << 8);
                break;
            case "renderer disabled":
                block.Enabled = false;
                break;
            case "object inactive":
                block.GameObject.SetActive(false);
                break;
            case "shape instead":
                // A PlaneShape on the same object replaces the renderer's block, so red has to
                // show and not blue.
                PlaneShape shape = block.GameObject.AddComponent<PlaneShape>();
                shape.Color = Red;
                shape.Size = new Vector2(2f, 2f);
                expected = Shot.Expected(Red);
                break;
            case "no main camera":
                // Untagged, it is no longer found as the main camera, but the component still
                // exists and can convert the probe's point below.
                camera.GameObject.Tag = GameObject.Untagged;
                break;
        }

        Shot shot = Shot.Take();

        // Unless a shape stands in, the block's place looks like a far corner: ground, or dark without a camera.
        Shot.AssertNear(expected ?? shot.At(5f, 5f), shot.At(Screen2(camera, new Vector3(2.4f, 0f, 0.4f))), "over the block");
    }

    [Theory]
    [InlineData(5f, "Disc")]
    [InlineData(-1f, "Wall")]
    public void HigherThingsCoverLowerOnes(float discHeight, string onTop)
    {
        Camera camera = Overhead();
        // The wall reaches from y = 0 to 2, so the disc is above it at 5 and below it at -1. The
        // disc is created last in both cases, so drawing in creation order would fail the second.
        Block("Wall", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 1f), Blue);
        Shape("Disc", new Vector3(0f, discHeight, 0f), Red);

        Shot.AssertNear(Shot.Expected(onTop == "Disc" ? Red : Blue), Shot.Take().At(Screen2(camera, Vector3.Zero)), "centre");
    }

    [Fact]
    public void MapBoundsAreGroundAndTheRestIsDark()
    {
        Camera camera = Overhead();
        // Without any MapBounds the ground is everywhere, so this corner gives the colour that the
        // inside must keep once bounds exist.
        SKColor everywhere = Shot.Take().At(5f, 5f);
        var map = new GameObject("Map");
        map.Transform.Position = new Vector3(2f, 0f, 0f);
        // Centred at x = 2, the map covers x from -2 to 6 and z from -3 to 3; (5, 2) is inside,
        // while (7, 0) and (2, -4) are each 1 unit out.
        map.AddComponent<MapBounds>().Size = new Vector2(8f, 6f);

        Shot shot = Shot.Take();

        Shot.AssertNear(everywhere, shot.At(Screen2(camera, new Vector3(5f, 0f, 2f))), "inside");
        SKColor outside = shot.At(Screen2(camera, new Vector3(7f, 0f, 0f)));
        Assert.False(Shot.Near(everywhere, outside), "outside is " + outside);
        Shot.AssertNear(outside, shot.At(Screen2(camera, new Vector3(2f, 0f, -4f))), "outside, below");
    }

    [Theory]
    // the scale of the shape's parent, how far from the centre the pixel is → whether the disc (2 across) covers it
    [InlineData(1f, 0.9f, true)]
    [InlineData(1f, 1.1f, false)]
    [InlineData(2f, 1.9f, true)]
    [InlineData(2f, 2.1f, false)]
    [InlineData(0.5f, 0.4f, true)]
    [InlineData(0.5f, 0.6f, false)]
    public void FromAboveAShapeTakesItsObjectsScale(float scale, float probe, bool covered)
    {
        Camera camera = Overhead();
        var parent = new GameObject("Grown");
        parent.Transform.LocalScale = new Vector3(scale);
        // Passing false keeps the shape's local values, so the parent's scale acts on it: at scale
        // 2 the radius of 1 becomes 2. Keeping the world values instead would cancel the scale.
        Shape("Disc", Vector3.Zero, Red).Transform.SetParent(parent.Transform, false);

        SKColor at = Shot.Take().At(Screen2(camera, new Vector3(probe, 0f, 0f)));

        Assert.Equal(covered, Shot.Near(Shot.Expected(Red), at));
    }

    [Fact]
    public void ACharacterFacesWhereItsForwardPoints()
    {
        Camera camera = Overhead();
        PlaneShape hero = Shape("Hero", new Vector3(-3f, 0f, 0f), Red, size: 3f);
        hero.Transform.Rotation = Rotations.Euler(0f, 90f, 0f); // forward is +x
        hero.ShowsFacing = true;

        Shot shot = Shot.Take();

        // All three probes are 1 unit from the centre, within the radius of 1.5, and differ only
        // in direction, so the mark must be ahead and nowhere else that is probed.
        Assert.False(Shot.Near(Shot.Expected(Red), shot.At(Screen2(camera, new Vector3(-2f, 0f, 0f)))), "the mark ahead");
        Shot.AssertNear(Shot.Expected(Red), shot.At(Screen2(camera, new Vector3(-4f, 0f, 0f))), "behind");
        Shot.AssertNear(Shot.Expected(Red), shot.At(Screen2(camera, new Vector3(-3f, 0f, 1f))), "beside");
    }

    [Fact]
    public void AShapesLabelIsWrittenAboveIt()
    {
        Camera camera = Overhead();
        PlaneShape hero = Shape("Hero", Vector3.Zero, Red);
        // The camera has no yaw, so +z is up on screen and the disc's top edge is at z = 1.
        Vector2 top = Screen2(camera, new Vector3(0f, 0f, 1f));
        Shot plain = Shot.Take();
        hero.Label = "Борис 80/100";

        Shot labelled = Shot.Take();

        SKColor ground = plain.At(5f, 5f);
        int x0 = (int)top.X - 80, x1 = (int)top.X + 80, y0 = (int)top.Y, y1 = (int)top.Y + 30;
        // Shows that the area was bare before the label, so what is counted next can only be text.
        // Starting a row higher leaves out the disc's edge.
        Assert.Equal(0, plain.CountDifferent(x0, y0 + 1, x1, y1, ground));
        Assert.True(labelled.CountDifferent(x0, y0 + 1, x1, y1, ground) > 100, "no text above the disc");
    }

    [Fact]
    public void TheUiIsDrawnOverTheWorld()
    {
        Camera camera = Overhead();
        // The disc is 216 pixels across and lies under the button's centre, so the probe would be
        // red if the world were drawn last.
        Shape("Hero", Vector3.Zero, Red, size: 6f);
        var go = new GameObject("Button", UiFixture.Windows(out _));
        Sprite sprite = go.AddComponent<Sprite>();
        sprite.SpriteName = "btn_basic_green";

        Shot.AssertNear(Shot.Expected(SpriteColors.For("btn_basic_green")), Shot.Take().At(Screen2(camera, Vector3.Zero)), "centre");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void AFighterShowsItsBodyTeamAndBeardTowardsItsFacing(float yaw)
    {
        Camera camera = Overhead();
        PlaneShape fighter = Shape("Fighter", Vector3.Zero, Blue, PlaneShapeKind.Character);
        fighter.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        fighter.TeamColor = Red;
        // Probes are built from the shape's own forward and right, so one set of offsets checks
        // every yaw.
        Transform t = fighter.Transform;

        Shot shot = Shot.Take();

        // Radius 1: the beard pokes out ahead, the body's plain colour is at its back right, the team ring around.
        Vector3 ahead = t.Forward, right = t.Right;
        Shot.AssertNear(new SKColor(189, 107, 46), shot.At(Screen2(camera, ahead * 0.85f)), "beard ahead");
        // The point is sqrt(0.75² + 0.5²) = 0.90 from the centre, just inside the body's radius of
        // 1, on the side away from the beard.
        Shot.AssertNear(Shot.Expected(Blue), shot.At(Screen2(camera, (right * 0.75f) - (ahead * 0.5f))), "body at the back right");
        // At 1.22 the point is beyond the body, so the team's colour must come from a ring around
        // it.
        Shot.AssertNear(Shot.Expected(Red), shot.At(Screen2(camera, -ahead * 1.22f)), "team ring behind");
        Assert.False(Shot.Near(new SKColor(189, 107, 46), shot.At(Screen2(camera, -ahead * 0.85f))), "no beard behind");
    }

    [Theory]
    [InlineData(1f, true, true)]
    [InlineData(0.25f, false, true)]
    [InlineData(-1f, false, false)]
    public void AHealthBarOverTheShapeFillsWithItsHealth(float health, bool fullAtRight, bool shown)
    {
        Camera camera = Overhead();
        PlaneShape fighter = Shape("Fighter", Vector3.Zero, Blue, PlaneShapeKind.Character);
        fighter.Health = health;

        Shot shot = Shot.Take();

        // 36 pixels a unit: the bar's middle is 36 + 4 + 3.5 pixels above the centre, 44 pixels wide.
        Vector2 centre = Screen2(camera, Vector3.Zero);
        // The bar reaches 22 pixels to either side, so 18 is close to its ends. At a health of
        // 0.25 the fill is 11 pixels wide, from -22 to -11: the left probe is on it and the right
        // one is not.
        SKColor left = shot.At(centre + new Vector2(-18f, 43.5f)), rightEnd = shot.At(centre + new Vector2(18f, 43.5f));
        SKColor ground = new(72, 88, 68), back = new(20, 16, 14);
        // Negative health means that the shape has no bar, so the ground must show where it would
        // be.
        if (!shown)
        {
            Shot.AssertNear(ground, left, "no bar");
            return;
        }
        Shot.AssertNear(Shot.Expected(WorldLayer.HealthColor(health)), left, "filled at the left");
        Assert.Equal(fullAtRight, Shot.Near(Shot.Expected(WorldLayer.HealthColor(health)), rightEnd));
        // The empty part is a dark backing at 220/255 opacity, so some ground shows through: red
        // is 20 * 0.863 + 72 * 0.137, about 27.
        Assert.Equal(!fullAtRight, Shot.Near(Shot.Blend(back, ground, 220f / 255f), rightEnd));
    }

    [Theory]
    [InlineData(PlaneShapeKind.Weapon)]
    [InlineData(PlaneShapeKind.Projectile)]
    [InlineData(PlaneShapeKind.Pickup)]
    public void WeaponsShotsAndPickupsShowTheirColourAtTheirForwardEnd(PlaneShapeKind kind)
    {
        Camera camera = Overhead();
        PlaneShape shape = Shape("Thing", new Vector3(2f, 0f, 1f), Red, kind);
        // At 60 degrees forward lies along neither axis, so a drawing that ignores the rotation,
        // or turns the wrong way, misses the probe.
        shape.Transform.Rotation = Rotations.Euler(0f, 60f, 0f);
        Transform t = shape.Transform;

        Shot shot = Shot.Take();

        // Weapon head, shot body and gem each lie ahead of the centre, at 0.3 of the size forward.
        Vector3 at = t.Position + (t.Forward * 0.3f * 2f) + (t.Right * (kind == PlaneShapeKind.Pickup ? 0.1f : 0f));
        // With size 2 the probe is 0.6 ahead of (2, 1), at about (2.52, 1.3). For the pickup it is
        // 0.1 further to the right, off the gem's middle line.
        Shot.AssertNear(Shot.Expected(Red), shot.At(Screen2(camera, at)), kind.ToString());
    }
}
