/*
 * Checks transform mathematics and hierarchy rules: yaw direction, the combination of local and
 * world values, reparenting, lookup by path and Euler conversion. The tests build small
 * hierarchies, set local values and compare world values through Near, which allows for
 * floating-point error. No frames are run, so world values must be right as soon as a local value
 * or a parent changes.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void APositiveYawTurnsForwardTowardsPlusX()
    {
        var go = new GameObject("G");
        go.Transform.LocalRotation = Rotations.Yaw(90f);
        Near(Vector3.UnitX, go.Transform.Forward);
        Assert.Equal(90f, Rotations.YawOf(go.Transform.Forward), 3);
    }

    [Fact]
    public void WorldValuesComposeThroughTheHierarchyAndFollowParentMoves()
    {
        var parent = new GameObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Rotations.Yaw(90f);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The child's offset (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and
        // moved by the parent's position to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Setting a world position runs the same chain backwards: less the parent's position it is
        // (0, 0, 4), turned back (-4, 0, 0), and divided by the scale (-2, 0, 0).
        child.Transform.Position = new Vector3(0, 5, 4);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacementUnlessToldNotTo()
    {
        var a = new GameObject("A");
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        var b = new GameObject("B");
        b.Transform.LocalPosition = new Vector3(5, 0, 0);
        b.Transform.LocalRotation = Rotations.Yaw(45f);

        // By default the local values are recomputed so that the object stays where it is in the
        // world, even under a moved and turned parent.
        a.Transform.SetParent(b.Transform);
        Near(new Vector3(1, 2, 3), a.Transform.Position);
        a.Transform.SetParent(null, false);
        Near(a.Transform.LocalPosition, a.Transform.Position);
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void FindWalksAPathOfNamesAndCyclesAreRefused()
    {
        ExpectLoggedError("it would make a cycle");
        var root = new GameObject("UI Root");
        var camera = new GameObject("Camera", root.Transform);
        var windows = new GameObject("Windows", camera.Transform);
        // The path starts below the object searched, so "UI Root" is not part of it.
        Assert.Same(windows.Transform, root.Transform.Find("Camera/Windows"));
        Assert.Null(root.Transform.Find("Camera/Missing"));

        // Windows lies below the root, so this would close a loop. The call logs an error and
        // leaves the parent unchanged instead of throwing.
        root.Transform.SetParent(windows.Transform);
        Assert.Null(root.Transform.Parent);
        Assert.Equal(1, EngineLog.Count(LogType.Error));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(0f, 270f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        Quaternion q = Rotations.Euler(x, y, z);
        // Compares rotations rather than angles, because different angle triples can describe the
        // same rotation, such as 350 and -10 degrees about one axis.
        Quaternion back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.01f);
    }
}
