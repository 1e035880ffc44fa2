/*
 * Tests the movement that DynamicBehaviour derives from server snapshots, using a bare Mover so
 * that no character logic takes part. A test writes a snapshot into NextServerState, then either
 * runs frames or asks CalculateTargetTransform directly. The target is the snapshot carried along
 * its velocity and turn rate by its age, and a frame blends towards that target or snaps to it.
 * Tests of a single target stop the clock from following the frames, while those that measure
 * motion let it run.
 */
using System;
using System.Numerics;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.World.Entities;

/// <summary>A snapshot-driven entity on a server clock the test sets: where one frame takes it, and what it measures.</summary>
public sealed class InterpolationTests : KarnholtTest
{
    /// <summary>
    /// Shared by the tests through the constructor, which installs it before any entity or
    /// timestamp exists.
    /// </summary>
    private readonly ManualClock _clock;

    public InterpolationTests()
    {
        _clock = Clock.UseManual();
    }

    private sealed class Mover : DynamicBehaviour<IDynamicBehaviour.ServerState>
    {
    }

    private sealed class Body : Model
    {
    }

    /// <summary>
    /// A blend covers rate times frame time, at most the whole way: 0.1 s gives 0.462 of 10 and 0.9
    /// of 90 degrees, while 0.25 s exceeds 1 for both and lands. From 350 to 10 the short way is 20
    /// degrees, and 0.45 of it leads to 359.
    /// </summary>
    public static TheoryData<string, float, float, float, float, long, bool, float, float, float> OneFrame => new()
    {
        // case, start yaw, snapshot x, snapshot vx, snapshot yaw and turn rate, its age in ms, snap, frame → x, yaw
        { "blends 4.62 and 9 a second", 0f, 10f, 0f, 90f, 0, false, 0.1f, 4.62f, 81f },
        { "snaps when told to", 0f, 10f, 0f, 90f, 0, true, 0.1f, 10f, 90f },
        { "a long frame lands on the target", 0f, 10f, 0f, 90f, 0, false, 0.25f, 10f, 90f },
        { "turns the short way across north", 350f, 0f, 0f, 10f, 0, false, 0.05f, 0f, 359f },
        { "and lands past it", 350f, 0f, 0f, 10f, 0, false, 0.25f, 0f, 10f },
        { "turns the short way back", 10f, 0f, 0f, 350f, 0, false, 0.05f, 0f, 1f },
        { "carries the snapshot forward along its velocity", 0f, 1f, 2f, 0f, 500, true, 0.1f, 2f, 0f },
        { "and back while the clock lags it", 0f, 1f, 2f, 0f, -500, true, 0.1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(OneFrame))]
    public void OneFrameOfInterpolation(string name, float startYaw, float x, float vx, float yaw, long ageMs, bool snap, float frame, float expectedX, float expectedYaw)
    {
        // With a running clock the frame itself would add to the snapshot's age, and 500 ms would
        // no longer mean exactly 0.5 s.
        _clock.FollowsFrames = false;
        Mover mover = Make();
        mover.Rotation = startYaw;
        IDynamicBehaviour.ServerState state = mover.NextServerState;
        state.Timestamp = TimeInfo.TimestampInMilliseconds - ageMs;
        state.BodyPosition = new Vector2(x, 0f);
        state.BodyVelocity = new Vector2(vx, 0f);
        state.BodyRotation = yaw;
        mover.ImmediatlyTransform = snap;

        EngineLoop.RunFrame(frame);

        Assert.True(Math.Abs(expectedX - mover.Position.X) < 1e-4f, name + ": x " + mover.Position.X);
        // Compared as an angle difference, so that 359 and -1 count as the same yaw.
        Assert.True(Math.Abs(Mathf.DeltaAngle(expectedYaw, mover.Rotation)) < 1e-3f, name + ": yaw " + mover.Rotation);
        // The snap request holds for one frame; the entity blends again afterwards unless it is
        // set anew.
        Assert.False(mover.ImmediatlyTransform);
    }

    [Fact]
    public void ATurnRateCarriesTheYawForward()
    {
        _clock.FollowsFrames = false;
        Mover mover = Make();
        IDynamicBehaviour.ServerState state = mover.NextServerState;
        state.Timestamp = TimeInfo.TimestampInMilliseconds - 500;
        state.BodyRotation = 0f;
        state.BodyAngularVelocity = 90f;

        // Asks for the target alone, with no blending: 90 degrees a second over 0.5 s gives 45.
        mover.CalculateTargetTransform(out _, out float yaw);

        Assert.Equal(45f, yaw, 3);
    }

    /// <summary>
    /// At this size neighbouring float values lie over an hour apart, so the age has to be
    /// subtracted in whole milliseconds before it is turned into seconds. Otherwise an age of 1 or
    /// 50 ms would be lost.
    /// </summary>
    [Theory]
    [InlineData(50, 0.05f)]
    [InlineData(1, 0.001f)]
    public void CalendarScaleTimestampsKeepTheirMilliseconds(long ageMs, float seconds)
    {
        _clock.FollowsFrames = false;
        Assert.True(TimeInfo.TimestampInMilliseconds > 60_000_000_000_000); // the local calendar in ms
        Mover mover = Make();
        IDynamicBehaviour.ServerState state = mover.NextServerState;
        state.Timestamp = TimeInfo.TimestampInMilliseconds - ageMs;
        state.BodyVelocity = new Vector2(1f, 0f);

        mover.CalculateTargetTransform(out Vector2 target, out _);

        Assert.Equal(seconds, target.X, 6);
    }

    /// <summary>
    /// In local terms x points to the right and y ahead. At yaw 90 the entity faces +x, so a world
    /// velocity of (10, 0) reads as (0, 10).
    /// </summary>
    [Theory]
    [InlineData(90f, 10f, 0f, 0f, 10f)] // facing +x and moving along it: straight ahead
    [InlineData(0f, 10f, 0f, 10f, 0f)] // facing +z and moving along +x: to its right
    [InlineData(0f, 0f, -10f, 0f, -10f)] // backing away
    public void TheMeasuredVelocityIsInTheEntitysOwnFrame(float yaw, float vx, float vz, float localX, float localY)
    {
        Mover mover = Make();
        IDynamicBehaviour.ServerState state = mover.NextServerState;
        state.Timestamp = TimeInfo.TimestampInMilliseconds;
        state.BodyVelocity = new Vector2(vx, vz);
        state.BodyRotation = yaw;
        mover.ImmediatlyTransform = true;

        // The velocity is measured from the positions passed through, so it needs time to settle;
        // once steady, the acceleration has to fade to nearly zero.
        EngineLoop.RunFrames(180, Frame);

        Assert.Equal(localX, mover.LocalVelocity.X, 1);
        Assert.Equal(localY, mover.LocalVelocity.Y, 1);
        Assert.Equal(vx, mover.WorldVelocity.X, 1);
        Assert.Equal(vz, mover.WorldVelocity.Y, 1);
        Assert.True(mover.LocalAcceleration.Length() < 0.1f, "acceleration " + mover.LocalAcceleration);
    }

    /// <summary>
    /// Speed is distance over time, so a frame of zero length must be skipped or it would bring in
    /// infinity or NaN.
    /// </summary>
    [Fact]
    public void FramesOfNoTimeLeaveTheMeasuredMotionAsItWas()
    {
        Mover mover = Make();
        IDynamicBehaviour.ServerState state = mover.NextServerState;
        state.Timestamp = TimeInfo.TimestampInMilliseconds;
        state.BodyVelocity = new Vector2(3f, 0f);
        EngineLoop.RunFrames(20, Frame);
        Vector2 velocity = mover.LocalVelocity, acceleration = mover.LocalAcceleration;

        // Six such frames outnumber the five kinematic states that can be read back, enough to
        // push out the real samples if they were recorded.
        EngineLoop.RunFrames(6, 0f);

        Assert.Equal(velocity, mover.LocalVelocity);
        Assert.Equal(acceleration, mover.LocalAcceleration);
        // A first real frame after the pause would reveal a bad sample left behind in the history.
        EngineLoop.RunFrame(Frame);
        Assert.True(float.IsFinite(mover.LocalVelocity.X) && float.IsFinite(mover.LocalAcceleration.X));
    }

    /// <summary>
    /// Puts a Model on the object before the Mover, both on the same game object, as a character
    /// has them.
    /// </summary>
    private static Mover Make()
    {
        var go = new GameObject("Mover");
        go.AddComponent<Body>();
        return go.AddComponent<Mover>();
    }
}
