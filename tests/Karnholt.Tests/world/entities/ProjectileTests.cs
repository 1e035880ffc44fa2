/*
 * Follows a projectile from its creation through its guided flight to its end, with the frame time
 * and the server time moved separately. Shoot registers one and writes its received state; Report
 * overwrites that state later, as an update would. While it flies, each frame pulls it towards the
 * state carried forward to the server time; after FixedMoveAndDie it heads for a fixed end instead
 * and ignores the clock. Tests therefore have to advance the clock and run frames in the order
 * each case needs.
 */
using System;
using System.Numerics;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.World.Entities;

/// <summary>The projectile: carried forward between updates on the server clock, its final flight, its death and its sounds.</summary>
public sealed class ProjectileTests : BattleTest
{
    /// <summary>
    /// At 30 units a second one such frame covers 0.9, so a flight of 3 units needs three full
    /// steps and a shorter fourth.
    /// </summary>
    private const float FlightFrame = 0.03f;

    private static readonly ProjectileConfig Stone = new() { ConfigId = 2, PrefabId = 2 };

    public ProjectileTests()
    {
        Clock.UseManual().FollowsFrames = false; // the server time moves only when the test says
    }

    /// <summary>A registered projectile at <paramref name="at"/> with the velocity <paramref name="velocity"/>, reported now.</summary>
    private ProjectileBehaviour Shoot(short id, Vector2 at, Vector2 velocity)
    {
        // The position is written last, and on purpose: a projectile that was never placed takes
        // the received place on its first frame instead of moving towards it.
        ProjectileBehaviour projectile = Factory.CreateProjectile(id, Stone);
        Report(projectile, at, velocity, TimeInfo.TimestampInMilliseconds);
        projectile.Position = at;
        return projectile;
    }

    /// <summary>
    /// Writes the three fields the forward carrying reads: the place, the velocity and the server
    /// time at which both held.
    /// </summary>
    private static void Report(ProjectileBehaviour projectile, Vector2 at, Vector2 velocity, long timestamp)
    {
        projectile.State.Position = at;
        projectile.State.Velocity = velocity;
        projectile.State.Timestamp = timestamp;
    }

    /// <summary>
    /// Works only because the constructor switched the clock to a manual source; with another
    /// source the cast would throw.
    /// </summary>
    private static void AdvanceServerTime(double seconds) => ((ManualClock)Clock.Source).Advance(seconds);

    [Fact]
    public void BetweenUpdatesItIsCarriedAlongItsVelocityToTheServerTimeAndFacesItsWay()
    {
        ProjectileBehaviour projectile = Shoot(1, new Vector2(1f, 2f), new Vector2(10f, 0f));
        AdvanceServerTime(0.1); // the server is 0.1 s past the state: it is at (2, 2)

        EngineLoop.RunFrame(0.05f);

        // A blend of 14 a second: 0.7 of the way in a frame of 0.05 s.
        AssertNear(new Vector2(1.7f, 2f), projectile.Position);
        AssertNear(new Vector2(1f, 0f), projectile.Direction);

        // A report that is not a creation snaps it back to the received place first.
        Report(projectile, new Vector2(5f, 5f), new Vector2(0f, -20f), TimeInfo.TimestampInMilliseconds);
        projectile.Position = new Vector2(5f, 5f);
        AdvanceServerTime(0.05);
        // The state carried forward 0.05 s at 20 a second is (5, 4), and 14 * 0.05 = 0.7 of that
        // one unit is covered.
        EngineLoop.RunFrame(0.05f);
        AssertNear(new Vector2(5f, 5f - 0.7f), projectile.Position);
        AssertNear(new Vector2(0f, -1f), projectile.Direction);

        // With nothing to close, it stands and keeps its facing.
        Report(projectile, projectile.Position, Vector2.Zero, TimeInfo.TimestampInMilliseconds);
        // The carried state equals the present position, so there is no direction to derive and
        // the old one has to stay.
        EngineLoop.RunFrame(0.05f);
        AssertNear(new Vector2(0f, -1f), projectile.Direction);
    }

    [Fact]
    public void TheFinalFlightGoesStraightToTheEndAtTheLastSpeedAndItDiesTheFrameAfterLanding()
    {
        ProjectileBehaviour projectile = Shoot(3, new Vector2(0f, 0f), new Vector2(30f, 0f));

        // The speed is taken from the last velocity, the direction from the end point.
        projectile.FixedMoveAndDie(new Vector2(3f, 0f)); // 0.1 s at 30 a second
        for (int frame = 1; frame <= 3; frame++)
        {
            EngineLoop.RunFrame(FlightFrame);
            Assert.Equal(0.9f * frame, projectile.Position.X, 4);
            AdvanceServerTime(FlightFrame); // the clock runs on: the last state no longer steers it
        }
        // A full step would carry it from 2.7 to 3.6; it stops at the end instead. Landing does
        // not remove it yet.
        EngineLoop.RunFrame(FlightFrame);
        Assert.Equal(new Vector2(3f, 0f), projectile.Position);
        Assert.Same(projectile, Factory.GetProjectile(3));

        // Removal comes one frame after landing, so the landed position is seen for a frame. The
        // death also clears the DieAction and takes the object out of its container.
        EngineLoop.RunFrame(FlightFrame);
        Assert.Null(Factory.GetProjectile(3));
        Assert.True(projectile.IsDestroyed);
        Assert.Null(projectile.DieAction);
        Assert.Equal(0, Factory.ProjectileContainer!.ChildCount);
    }

    [Theory]
    [InlineData(4f, 1f)]
    [InlineData(1f, 1f)] // no way to go either: a direction of nothing is no direction, never NaN
    public void AFinalFlightWithNoSpeedHoldsStillUntilTheFramesRunOut(float endX, float endY)
    {
        ProjectileBehaviour projectile = Shoot(4, new Vector2(1f, 1f), Vector2.Zero);
        projectile.FixedMoveAndDie(new Vector2(endX, endY));

        // Without speed it cannot land, so only the frame countdown can end it. One frame short of
        // the full count it must still be registered and unmoved.
        EngineLoop.RunFrames(ProjectileBehaviour.StartDieCounter - 1, Frame);
        Assert.Equal(new Vector2(1f, 1f), projectile.Position);
        Assert.False(float.IsNaN(projectile.Direction.X));
        Assert.Same(projectile, Factory.GetProjectile(4));

        EngineLoop.RunFrame(Frame);
        Assert.Null(Factory.GetProjectile(4));
    }

    [Fact]
    public void AnEndAtThePlaceItStandsLandsAtOnceWithoutNaN()
    {
        ProjectileBehaviour projectile = Shoot(5, new Vector2(2f, 2f), new Vector2(0f, 12f));
        // The way to the end has length zero, so normalising it without a check would give NaN.
        projectile.FixedMoveAndDie(new Vector2(2f, 2f));

        EngineLoop.RunFrame(Frame);
        Assert.Equal(new Vector2(2f, 2f), projectile.Position);
        Assert.False(float.IsNaN(projectile.Direction.X));
        EngineLoop.RunFrame(Frame);
        Assert.Null(Factory.GetProjectile(5));
    }

    [Fact]
    public void OneTheServerNeverEndsDiesOnItsTwelveHundredthFrameUpdatesOrNot()
    {
        ProjectileBehaviour projectile = Shoot(6, Vector2.Zero, new Vector2(1f, 0f));
        for (int frame = 1; frame < ProjectileBehaviour.StartDieCounter; frame++)
        {
            if (frame % 3 == 0)
            {
                // Every third frame brings a fresh state. The countdown must not restart on it, or
                // a projectile that keeps getting updates would never run out.
                Report(projectile, projectile.Position, new Vector2(1f, 0f), TimeInfo.TimestampInMilliseconds);
            }
            EngineLoop.RunFrame(Frame);
        }
        Assert.Same(projectile, Factory.GetProjectile(6));
        // The counter falls by one a frame from StartDieCounter, so after one frame less than that
        // it stands at 1.
        Assert.Equal(1, projectile.DieUpdateCounter);

        EngineLoop.RunFrame(Frame);
        Assert.Null(Factory.GetProjectile(6));
    }

    [Fact]
    public void DyingNextUpdateDiesOnTheNextFrame()
    {
        ProjectileBehaviour projectile = Shoot(7, Vector2.Zero, new Vector2(1f, 0f));
        EngineLoop.RunFrame(Frame);
        projectile.DieNextUpdate();
        // The call only marks it; the factory still knows the projectile until the next frame
        // runs.
        Assert.Same(projectile, Factory.GetProjectile(7));

        EngineLoop.RunFrame(Frame);

        Assert.Null(Factory.GetProjectile(7));
    }

    [Fact]
    public void ANewProjectileNobodyPlacedStartsWhereItWasReceived()
    {
        // Position is left unset here, unlike in Shoot, to reach the first placement.
        ProjectileBehaviour flying = Factory.CreateProjectile(8, Stone);
        Report(flying, new Vector2(6f, -3f), new Vector2(0f, 5f), TimeInfo.TimestampInMilliseconds);
        ProjectileBehaviour ending = Factory.CreateProjectile(9, Stone);
        Report(ending, new Vector2(-4f, 2f), new Vector2(5f, 0f), TimeInfo.TimestampInMilliseconds);
        ending.FixedMoveAndDie(new Vector2(-4f, 2f)); // created and ended in one update

        // The server clock stands still in this test, so the carried state is the received one and
        // both positions can be compared exactly.
        EngineLoop.RunFrame(Frame);

        Assert.Equal(new Vector2(6f, -3f), flying.Position);
        Assert.Equal(new Vector2(-4f, 2f), ending.Position);
        EngineLoop.RunFrame(Frame);
        Assert.Null(Factory.GetProjectile(9));
    }

    [Fact]
    public void ItsSoundsAreItsSourcesInOrderAndTheDeploySoundPlaysOnlyWithSoundOn()
    {
        ProjectileBehaviour projectile = Shoot(10, Vector2.Zero, Vector2.Zero);
        ProjectileModel model = projectile.ProjectileModel!;
        AudioSource[] sources = projectile.GameObject.GetComponents<AudioSource>();

        Assert.Same(Stone, model.ProjectileConfig);
        Assert.Equal(3, sources.Length);
        // The component order on the object carries meaning: the third source is the deploy sound,
        // so reordering the prefab's sources would swap sounds.
        Assert.Same(sources[2], model.DeploySound);
        model.PlaySoundOnDeploy();
        Assert.Equal("ProjectileDeploySlingStone", AudioLog.Played[^1].Clip.Name);
        model.PlayImpactMetalSound();
        Assert.Equal("ProjectileHitMetal", AudioLog.Played[^1].Clip.Name);
        model.PlayImpactRockSound();
        Assert.Equal("ProjectileHitRock", AudioLog.Played[^1].Clip.Name);

        DataStorage.SetBool(DataStorage.StorageKey.Setting_Sound, false);
        // The log keeps growing across the test, so silence is shown by an unchanged count.
        int played = AudioLog.Played.Count;
        model.PlaySoundOnDeploy();
        Assert.Equal(played, AudioLog.Played.Count);
    }

    [Fact]
    public void ARegisteredIdIsRefusedBeforeAnythingIsMadeAndUnknownIdsAreLeftAlone()
    {
        ProjectileBehaviour first = Shoot(11, Vector2.Zero, Vector2.Zero);
        EngineLoop.RunFrame(Frame);

        Assert.Throws<InvalidOperationException>(() => Factory.CreateProjectile(11, Stone));
        // The id is refused even for the very projectile that already holds it.
        Assert.Throws<InvalidOperationException>(() => Factory.AddProjectile(11, first));
        Factory.DestroyProjectile(99);
        // Gives anything wrongly created or destroyed above a frame to show up in the container's
        // count.
        EngineLoop.RunFrame(Frame);

        Assert.Equal(1, Factory.ProjectileContainer!.ChildCount);
        Assert.Same(first, Factory.GetProjectile(11));
        Assert.Equal(1, Factory.ProjectileCount);
    }

    [Fact]
    public void AnUnregisteredSpawnIsOnlySpawned()
    {
        // The overload without an id leaves registration to the caller: the object hangs in the
        // container but the factory neither counts it nor sets its DieAction.
        ProjectileBehaviour loose = Factory.CreateProjectile(Stone);

        Assert.Same(Factory.ProjectileContainer, loose.Transform.Parent);
        Assert.Null(loose.DieAction);
        Assert.Equal(0, Factory.ProjectileCount);
        Factory.AddProjectile(12, loose);
        Assert.Same(loose, Factory.GetProjectile(12));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, actual.ToString());
}
