/*
 * Follows a character from its death flag to the ragdoll, in frames long enough to hold whole
 * physics steps. BattleWork.Report supplies server positions, ApplyStatus starts the death, and
 * EngineLoop carries it through the delay, the fall and the weapon's release; rigid bodies,
 * colliders, parents and AudioLog show which stage has been reached. The last tests cover
 * RagdollWorkAround, which drops a body placed in a scene without a server or a death flag.
 */
using System;
using System.Linq;
using System.Numerics;
using Core;
using Engine;
using Karnholt.Fixtures;
using Xunit;
using Flags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.CharacterParam.StatusFlags;

namespace Karnholt.Tests.World.Entities;

/// <summary>The fall: 0.1 s after the death flag the body leaves the server for the physics, and the weapon a step later.</summary>
public sealed class DeathTests : BattleTest
{
    /// <summary>
    /// After the flag the frames end at 0.04, 0.08 and 0.12 s, so two of them still belong to the
    /// server.
    /// </summary>
    private const float DeathFrame = 0.04f; // two physics steps a frame; the 0.1 s runs out in the third frame

    [Fact]
    public void TheBodyFollowsTheServerForATenthThenFallsAndTheWeaponDropsAStepLater()
    {
        Clock.UseManual().FollowsFrames = false; // every report at one server time: no velocity, it stands where reported
        CharacterBehaviour character = Spawn(5, new Player(8));
        WeaponVisual weapon = WeaponOf(character);
        CharacterVisual visual = character.CharacterModel.CharacterVisual!;
        CharacterVisualAvatar avatar = visual.GetAvatar()!;
        Transform mount = avatar.GetWeaponRoot()!;
        long now = TimeInfo.TimestampInMilliseconds;
        BattleWork.Report(character, new Vector2(1f, 0f), 0f, now);
        // Snaps to the report instead of blending towards it, so each frame's position can be
        // compared exactly.
        character.ImmediatlyTransform = true;
        EngineLoop.RunFrame(DeathFrame);

        // The direction comes with this word, but the push of (30, 75, 0) reaches the spine only
        // when the fall begins.
        character.ApplyStatus(Flags.JustDied, new Vector2(1f, 0f));
        for (int frame = 1; frame <= 2; frame++)
        {
            BattleWork.Report(character, new Vector2(1f + frame, 0f), 0f, now);
            character.ImmediatlyTransform = true;
            EngineLoop.RunFrame(DeathFrame);
            Assert.Equal(1f + frame, character.Position.X, 4); // still following
            Assert.True(character.HandleObjectUpdates && visual.Animator!.Enabled);
            Assert.All(visual.GameObject.GetComponentsInChildren<Rigidbody>(), b => Assert.True(b.IsKinematic));
        }

        EngineLoop.RunFrame(DeathFrame);
        // The third frame does the whole handover: server updates and animator stop, the bodies
        // turn dynamic, the colliders turn solid, and the spine is pushed while the death cry
        // plays.
        Assert.False(character.HandleObjectUpdates);
        Assert.False(visual.Animator!.Enabled);
        Assert.All(visual.GameObject.GetComponentsInChildren<Rigidbody>(), b => Assert.False(b.IsKinematic));
        Assert.All(visual.GameObject.GetComponentsInChildren<Collider>(), c => Assert.False(c.IsTrigger));
        Assert.Equal(new Vector3(30f, 75f, 0f), avatar.GetSpineRigid()!.TotalVelocityChange);
        Assert.Single(AudioLog.Played, p => p.Clip.Name.StartsWith("Dwarf_Dead_", StringComparison.Ordinal) && p.Volume == 0.2f);
        Assert.Same(mount, weapon.Transform.Parent); // still in the hand until the next physics step
        Assert.Equal(Vector3.Zero, weapon.GetRootRigid()!.TotalVelocityChange);

        // Taken before the frame that moves the weapon to another parent, to show that its world
        // position survives the change.
        Vector3 held = weapon.Transform.Position;
        EngineLoop.RunFrame(DeathFrame);
        Assert.Same(avatar.GetTrashContainer(), weapon.Transform.Parent);
        // The weapon gets 0.12 of the body's push: 30 becomes 3.6 and 75 becomes 9.
        AssertNear(new Vector3(3.6f, 9f, 0f), weapon.GetRootRigid()!.TotalVelocityChange);
        Assert.True(Vector3.Distance(held, weapon.Transform.Position) < 1e-4f, "the weapon keeps its place as it leaves the hand");

        // Far from the last followed x of 3, so any remaining pull from the server would show.
        BattleWork.Report(character, new Vector2(40f, 0f), 0f, now);
        character.ImmediatlyTransform = true;
        EngineLoop.RunFrames(3, DeathFrame);
        Assert.Equal(3f, character.Position.X, 4); // the server moves it no more
        Assert.Single(AudioLog.Played, p => p.Clip.Name.StartsWith("Dwarf_Dead_", StringComparison.Ordinal));
    }

    /// <summary>
    /// A body moving at 8 of 10 units a second walks and steps until it dies. Its measured speed
    /// has to drop to zero at the fall, because a leftover value would keep the walk and its sounds
    /// going.
    /// </summary>
    [Fact]
    public void AFallenBodyNoLongerWalksNorSteps()
    {
        var config = Config();
        config.MaxSpeed = 350f; // 10 client units a second
        CharacterBehaviour character = Spawn(4, new Player(3), config);
        CharacterVisual visual = character.CharacterModel.CharacterVisual!;
        CharacterBehaviour.ServerState state = character.NextServerState;
        state.Timestamp = TimeInfo.TimestampInMilliseconds;
        state.BodyVelocity = new Vector2(8f, 0f);
        EngineLoop.RunFor(3f, Frame);
        Assert.True(visual.Animator!.GetFloat("VSpeed") > 0.7f);
        Assert.True(Steps() > 3);

        character.ApplyStatus(Flags.IsDead, Vector2.Zero);
        // Runs past the 0.1 s delay before counting, as steps taken before the fall are
        // legitimate.
        EngineLoop.RunFor(0.2f, Frame);
        int atTheFall = Steps();
        EngineLoop.RunFor(3f, Frame);

        Assert.False(character.HandleObjectUpdates);
        Assert.Equal(0f, visual.LocalLinearVelocity);
        Assert.Equal(Vector2.Zero, character.WorldVelocity);
        Assert.Equal(atTheFall, Steps());
    }

    /// <summary>
    /// The weapon's release is still pending after the third frame. Destroying the weapon in that
    /// gap means the physics step finds nothing to drop, and it has to pass over that without an
    /// exception or an error.
    /// </summary>
    [Fact]
    public void AWeaponGoneBeforeThePhysicsStepIsLeftAlone()
    {
        CharacterBehaviour character = Spawn(6);
        WeaponVisual weapon = WeaponOf(character);
        character.ApplyStatus(Flags.IsDead, Vector2.Zero);
        EngineLoop.RunFrames(3, DeathFrame);
        Assert.False(character.HandleObjectUpdates);

        EngineObject.DestroyImmediate(weapon.GameObject);
        EngineLoop.RunFrames(2, DeathFrame);

        Assert.Empty(Logged(LogType.Exception));
        Assert.Empty(Logged(LogType.Error));
    }

    /// <summary>
    /// The timer is 5 s, tried from both sides. Unlike a death in battle, no push is given, so the
    /// spine's velocity change stays at zero.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    public void TheSceneRagdollFallsWithoutAKickAndLeavesAfterItsTimer(float seconds, bool gone)
    {
        var holder = new GameObject("Ragdoll");
        // The body is placed under the holder before the component is added, so it is there to be
        // found from the component's first moment.
        GameObject body = Factory.GetCharacterPrefab(2).Instantiate(holder.Transform);
        holder.AddComponent<RagdollWorkAround>();
        CharacterVisual visual = body.GetComponent<CharacterVisual>()!;

        EngineLoop.RunFor(seconds, 0.05f);

        Assert.False(visual.Animator!.Enabled);
        Assert.All(body.GetComponentsInChildren<Rigidbody>(), b => Assert.False(b.IsKinematic));
        Assert.Equal(Vector3.Zero, visual.GetAvatar()!.GetSpineRigid()!.TotalVelocityChange);
        Assert.Equal(gone, holder.IsDestroyed);
    }

    /// <summary>
    /// With no character below it there is nothing to drop, yet the holder still has to remove
    /// itself when the time is up.
    /// </summary>
    [Fact]
    public void ASceneRagdollWithNoBodyOnlyWaitsItsTime()
    {
        RagdollWorkAround ragdoll = new GameObject("Empty").AddComponent<RagdollWorkAround>();
        EngineLoop.RunFor(5.1f, 0.05f);
        Assert.True(ragdoll.IsDestroyed);
        Assert.Empty(Logged(LogType.Exception));
    }

    /// <summary>
    /// Counts over the whole log, so a caller interested in a period compares two readings.
    /// </summary>
    private static int Steps() => AudioLog.Played.Count(p => p.Clip.Name.StartsWith("CharacterStep_", StringComparison.Ordinal));

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, actual.ToString());
}
