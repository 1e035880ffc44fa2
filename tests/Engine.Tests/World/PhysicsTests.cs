/*
 * Runs small scenes through the engine loop at a fixed step and compares trigger events, ray hits
 * and body motion with values worked out by hand. Trigger tests attach a TriggerJournal, whose
 * ordered strings such as "Enter Ball" record what its object was told. Ray tests query
 * Physics.Raycast straight after building the scene, without running a frame. Shapes come from one
 * helper with default sizes, so the distances in the test data depend on those sizes.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.World;

public sealed class PhysicsTests : EngineTest
{
    /// <summary>
    /// In seconds: 50 frames make one second, and the expected distances and velocities below are
    /// worked out from it.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void ASphereMovingThroughABoxTriggerEntersOnceStaysAndExitsOnce()
    {
        var box = new GameObject("Box");
        BoxCollider trigger = box.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Reaches 1 from its centre; with the ball's radius of 0.5 the two touch while the ball's
        // X is between -1.5 and 1.5.
        trigger.Size = new Vector3(2f, 2f, 2f);
        TriggerJournal boxJournal = box.AddComponent<TriggerJournal>();
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(-3f, 0f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        Rigidbody body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AddForce(new Vector3(5f, 0f, 0f), ForceMode.VelocityChange); // 0.1 a step: in after 15 steps, out after 45
        TriggerJournal ballJournal = ball.AddComponent<TriggerJournal>();

        // Sixty steps of 0.1 carry the ball from -3 to 3, well clear of the far side, so the exit
        // falls inside the run.
        EngineLoop.RunFrames(60, Step);

        Assert.Single(boxJournal.Journal, e => e == "Enter Ball");
        Assert.Single(boxJournal.Journal, e => e == "Exit Ball");
        Assert.Single(ballJournal.Journal, e => e == "Enter Box");
        Assert.Single(ballJournal.Journal, e => e == "Exit Box");
        Assert.Equal("Enter Ball", boxJournal.Journal[0]);
        Assert.Equal("Exit Ball", boxJournal.Journal[^1]);
        // Enter and exit are taken off the count. The crossing lasts 3 / 0.1 = 30 steps, and the
        // range leaves room for rounding at either edge.
        Assert.InRange(boxJournal.Journal.Count - 2, 28, 31); // one stay per step in between
        Assert.Equal(3f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void AColliderThatGoesAwayEndsItsContact()
    {
        var zone = new GameObject("Zone");
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        TriggerJournal journal = zone.AddComponent<TriggerJournal>();
        var visitor = new GameObject("Visitor");
        visitor.AddComponent<BoxCollider>();
        // Both objects sit at the origin, so this one step reports the enter. Hiding the visitor
        // before the next step is why no stay appears in the expected list.
        EngineLoop.RunFrame(Step);
        visitor.SetActive(false);
        // One step to report the exit and another to show that it isn't reported again.
        EngineLoop.RunFrames(2, Step);
        Assert.Equal(new[] { "Enter Visitor", "Exit Visitor" }, journal.Journal);
    }

    /// <summary>
    /// The gap is the distance between centres along X, not between surfaces. Two unturned shapes
    /// reach 0.5 each and meet at 1, hence the pairs 0.99 and 1.01. A box turned 45 degrees reaches
    /// 0.71, so 1.15 is within 0.5 + 0.71 = 1.21. The capsule lies along Z; turned 90 degrees it
    /// reaches 1 along X, so 1.45 is within 1.5, but unturned it misses.
    /// </summary>
    [Theory]
    [InlineData("box", "box", 0.99f, 0f, true)]
    [InlineData("box", "box", 1.01f, 0f, false)]
    [InlineData("box", "box", 1.15f, 45f, true)] // turned 45 degrees, the box reaches 0.71 instead of 0.5
    [InlineData("box", "sphere", 0.99f, 0f, true)]
    [InlineData("box", "sphere", 1.01f, 0f, false)]
    [InlineData("box", "capsule", 0.99f, 0f, true)]
    [InlineData("box", "capsule", 1.01f, 0f, false)]
    [InlineData("box", "capsule", 1.45f, 90f, true)] // turned across, the capsule's cap reaches back 1 unit
    [InlineData("sphere", "sphere", 0.99f, 0f, true)]
    [InlineData("sphere", "sphere", 1.01f, 0f, false)]
    [InlineData("sphere", "capsule", 0.99f, 0f, true)]
    [InlineData("sphere", "capsule", 1.45f, 90f, true)]
    [InlineData("capsule", "capsule", 1.01f, 0f, false)]
    [InlineData("capsule", "capsule", 1.45f, 0f, false)]
    [InlineData("capsule", "capsule", 1.45f, 90f, true)]
    public void OverlapsAreExactForEachPairOfShapes(string first, string second, float gap, float yaw, bool touching)
    {
        var a = new GameObject("A");
        // Only the first shape is a trigger and only it keeps a journal; the second is solid and
        // is the one that turns.
        Add(a, first).IsTrigger = true;
        TriggerJournal journal = a.AddComponent<TriggerJournal>();
        var b = new GameObject("B");
        b.Transform.Position = new Vector3(gap, 0f, 0f);
        b.Transform.Rotation = Rotations.Yaw(yaw);
        Add(b, second);

        EngineLoop.RunFrame(Step);

        Assert.Equal(touching, journal.Journal.Contains("Enter B"));
    }

    [Theory]
    [InlineData("box", 4.5f)]
    [InlineData("sphere", 4.5f)]
    [InlineData("capsule", 4f)] // along the ray: its cap is a unit in front of its centre
    public void ARayStopsAtTheNearestSurface(string shape, float distance)
    {
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 5f);
        Add(target, shape);
        // Also on the ray's line but farther off, so a cast that returned any hit and not the
        // nearest could be caught.
        var behind = new GameObject("Behind");
        behind.Transform.Position = new Vector3(0f, 0f, 9f);
        behind.AddComponent<SphereCollider>();

        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit hit));
        Assert.Same(target, hit.GameObject);
        Assert.Equal(distance, hit.Distance, 4);
        // The surface normal points back towards the ray's origin.
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void RaysSkipOtherLayersTriggersWhenAskedAndStopAtTheirLength()
    {
        var wall = new GameObject("Wall") { Layer = 3 };
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>();
        var mist = new GameObject("Mist");
        mist.Transform.Position = new Vector3(0f, 0f, 2f);
        mist.AddComponent<SphereCollider>().IsTrigger = true;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // Triggers count by default, and the mist's surface at 1.5 comes before the wall's at 4.5.
        Assert.True(Physics.Raycast(ray, out RaycastHit hit));
        Assert.Same(mist, hit.GameObject);
        Assert.True(Physics.Raycast(ray, out hit, hitTriggers: false));
        Assert.Same(wall, hit.GameObject);
        // The mask has every bit but the wall's layer 3, and the mist drops out as a trigger, so
        // nothing remains to hit.
        Assert.False(Physics.Raycast(ray, out _, layerMask: ~(1 << 3), hitTriggers: false));
        // The wall's surface is 4.5 away, just beyond a length of 4.
        Assert.False(Physics.Raycast(ray, out _, maxDistance: 4f, hitTriggers: false));
        // The ray starts at the wall's centre: a collider must not be hit from inside. The
        // compound condition leaves a hit on some other object permissible.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0f, 0f, 5f), Vector3.UnitZ), out hit, hitTriggers: false) && hit.GameObject == wall);
    }

    [Fact]
    public void DynamicBodiesFallKinematicOnesHoldAndVelocityChangesAddUp()
    {
        var falling = new GameObject("Falling");
        Rigidbody body = falling.AddComponent<Rigidbody>();
        var held = new GameObject("Held");
        Rigidbody kinematic = held.AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        // Pushed while kinematic, so this must be dropped and not saved up; the checks after the
        // switch to dynamic would show it.
        kinematic.AddForce(Vector3.UnitX * 10f, ForceMode.VelocityChange);

        EngineLoop.RunFrames(50, Step); // one second

        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        // Velocity is updated before position, so after n steps the fall is g * dt² * n(n + 1) /
        // 2. For n = 50 that is 9.81 * 0.0004 * 1275 = 5.003, which is the exact 4.905 times
        // 51/50.
        Assert.Equal(-0.5f * 9.81f * 1.02f, falling.Transform.Position.Y, 2); // explicit steps run a little ahead
        Assert.Equal(Vector3.Zero, held.Transform.Position);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);

        kinematic.IsKinematic = false;
        kinematic.UseGravity = false;
        kinematic.Mass = 4f;
        // An impulse is divided by the mass, 8 / 4 = 2, while the velocity change after it ignores
        // mass; both land in the same step.
        kinematic.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);
        kinematic.AddForce(new Vector3(0f, 0f, 1f), ForceMode.VelocityChange);
        EngineLoop.RunFrame(Step);
        Assert.Equal(new Vector3(2f, 0f, 1f), kinematic.Velocity);

        // Only the pushes a dynamic body took are recorded, whatever gravity did to its velocity since.
        body.AddForce(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        EngineLoop.RunFrames(5, Step);
        // The push of 10 made while kinematic is missing here too: X would otherwise be 12.
        Assert.Equal(new Vector3(2f, 0f, 1f), kinematic.TotalVelocityChange);
        Assert.Equal(new Vector3(0f, 3f, 0f), body.TotalVelocityChange);
    }

    [Fact]
    public void ABodyUnderAMovingBodyEndsWhereItsOwnVelocityTakesIt()
    {
        var parent = new GameObject("Pelvis");
        Rigidbody p = parent.AddComponent<Rigidbody>();
        p.UseGravity = false;
        p.Velocity = new Vector3(1f, 0f, 0f);
        var child = new GameObject("Spine", parent.Transform);
        // The parent stands at the origin, so the child starts at (0, 1, 0) in the world as well.
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Rigidbody c = child.AddComponent<Rigidbody>();
        c.UseGravity = false;
        c.Velocity = new Vector3(0f, 0f, 2f);

        // Ten steps are 0.2 seconds: the parent moves 0.2 along X and the child 2 * 0.2 = 0.4
        // along Z.
        EngineLoop.RunFrames(10, Step);

        Assert.True(Vector3.Distance(new Vector3(0.2f, 0f, 0f), parent.Transform.Position) < 1e-4f);
        // X stays 0: if the child were also carried along by its parent's transform, it would end
        // at 0.2.
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0.4f), child.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Returns the collider so that callers can make it a trigger. A name other than "box" or
    /// "sphere" gives a capsule, so a misspelt one in the test data raises no error.
    /// </summary>
    private static Collider Add(GameObject go, string shape)
    {
        switch (shape)
        {
            case "box":
                return go.AddComponent<BoxCollider>(); // 1 × 1 × 1
            case "sphere":
                return go.AddComponent<SphereCollider>(); // radius 0.5
            default:
                CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
                capsule.Direction = 2; // along z: radius 0.5, 2 long
                return capsule;
        }
    }
}
