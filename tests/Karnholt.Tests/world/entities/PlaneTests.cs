/*
 * Checks how Behaviour2d maps the flat game plane onto engine space, using a bare component on a
 * fresh object for each case. Tests write a yaw, a direction or a position through one property
 * and read it back through another, so a disagreement in sign or axis shows at once.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Karnholt.Tests.World.Entities;

/// <summary>The game plane is the world's x/z and a rotation is the yaw: +90 turns forward (+z) to +x.</summary>
public sealed class PlaneTests : KarnholtTest
{
    /// <summary>
    /// Adds nothing to Behaviour2d, so the results are those of the base class alone.
    /// </summary>
    private sealed class Thing : Behaviour2d
    {
    }

    private static Thing Make() => new GameObject("Thing").AddComponent<Thing>();

    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-720f, 0f)]
    public void AYawReadsBackInZeroTo360(float written, float read)
    {
        Thing thing = Make();
        thing.Rotation = written;
        Assert.InRange(thing.Rotation, 0f, 359.99999f);
        // Compared around the circle, so a reading just under 360 still matches an expected 0; the
        // range check above covers the bounds.
        Assert.Equal(0f, Mathf.DeltaAngle(read, thing.Rotation), 3);
    }

    [Fact]
    public void DirectionsAndFramesFollowTheYaw()
    {
        Thing thing = Make();
        thing.Rotation = 90f;

        AssertNear(new Vector2(1f, 0f), thing.Direction2d);
        AssertNear(new Vector2(0f, 1f), thing.WorldToLocalVector(new Vector2(1f, 0f))); // +x lies ahead
        AssertNear(new Vector2(0f, -1f), thing.LocalToWorldVector(new Vector2(1f, 0f))); // its right is -z
        // A zero vector has no heading, so the yaw of 90 must survive it.
        thing.Direction2d = Vector2.Zero;
        Assert.Equal(90f, thing.Rotation, 3);
        // Length does not matter: (0, -3) simply faces backwards, 180.
        thing.Direction2d = new Vector2(0f, -3f);
        Assert.Equal(180f, thing.Rotation, 3);
    }

    [Fact]
    public void PlanePositionsKeepTheHeight()
    {
        Thing thing = Make();
        thing.Position3d = new Vector3(1f, 0.7f, 2f);
        thing.Position2d = new Vector2(-4f, 5f);
        thing.Move(new Vector2(1f, 1f));

        Assert.Equal(new Vector3(-3f, 0.7f, 6f), thing.Position3d);
        Assert.Equal(new Vector2(-3f, 6f), thing.Position2d);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }
}
