/*
 * Drives pickups through the battle records a server would send and checks their state, height,
 * position, scale and sound after exact frame lengths. Each test makes a pickup with Record or the
 * factory, steps EngineLoop by hand, then reads the behaviour, its visual, the factory and the
 * object pool. The tests lean on the order of steps: a spawn record advances the state by the
 * length of the frame run before it, so some tests run a frame first to fix that length. A taken
 * pickup turns Dead on one frame and leaves the factory on the next, when its copy goes back to
 * the pool.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Karnholt.Fixtures;
using Xunit;
using State = Karnholt.StaticEntityModel.State;

namespace Karnholt.Tests.World.Entities;

/// <summary>The pickup: its states as the records set them, its flights, its taking, its pool.</summary>
public sealed class PickupTests : BattleTest
{
    /// <summary>
    /// Status bits as a record carries them. They are single bits, not State values, so a test that
    /// compares the two has to map one onto the other.
    /// </summary>
    private const byte Idle = 1;
    private const byte Spawned = 2;
    private const byte Dropped = 4;
    private const byte Taken = 8;

    private static readonly StaticEntityConfig Steak = new() { ConfigId = 1, PrefabId = 1 };

    /// <summary>
    /// The template is also the key to the pool, so tests pass it to CountSpare to see how many
    /// copies are waiting.
    /// </summary>
    private static Template SteakTemplate(GameObjectFactory factory) => factory.StaticEntitiesPrefabStorage[Steak.PrefabId]!;

    /// <summary>
    /// An id not yet registered gets a new pickup and a registered one is updated in place, so a
    /// test can call this twice with one id and go on reading the first result.
    /// </summary>
    private static StaticEntityBehaviour Record(short id, Vector2 at, byte status, CharacterBehaviour? interacting = null) =>
        BattleWork.ReportPickup(id, Steak, at, status, interacting);

    /// <summary>A character standing at <paramref name="at"/>, its interpolation off so that it stays there.</summary>
    private CharacterBehaviour StandingAt(short id, Vector2 at, Player? owner = null)
    {
        // A negative id asks for the hero's own character under the positive number: -4 spawns the
        // hero with id 4. Other ids spawn a character for the given owner.
        CharacterBehaviour character = id < 0 ? SpawnHeros((short)-id) : Spawn(id, owner);
        character.Enabled = false;
        character.Position = at;
        return character;
    }

    /// <summary>
    /// A state holds while its timer is at most its period and ends on the first frame beyond. The
    /// 0.25 s frames add up exactly in floating point, so the last counted frame lands on 1.0
    /// itself and tests the boundary.
    /// </summary>
    public static TheoryData<string, byte, float, int, State> States => new()
    {
        // the record, its status, a frame's length → frames it lasts after the record, the state it ends in
        { "spawn", Spawned, 0.25f, 3, State.Idle }, // the record's own step counts: 0.25, then 0.5, 0.75, 1.0 of 1 s
        { "drop", Dropped, 0.25f, 4, State.Idle },
        { "take", Taken, 0.15f, 2, State.Dead }, // 0.15, 0.3 of 0.3 s
        { "rest", Idle, 0.25f, 8, State.Idle },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void EachStateLastsItsPeriodAndNotAFrameLess(string record, byte status, float frame, int frames, State after)
    {
        CharacterBehaviour taker = StandingAt(1, new Vector2(1f, 0f));
        // Sets the frame length that the spawn record's own step will use. Without it the first
        // 0.25 s of the spawn row would be missing and the frame count would be off.
        EngineLoop.RunFrame(frame);
        // Created ahead of the record so that both periods can be set to 1 s before a state
        // begins. The taking period keeps its default of 0.3 s.
        StaticEntityBehaviour pickup = Factory.CreateStaticEntity(5, Steak);
        pickup.SpawningPeriod = 1f;
        pickup.DroppingPeriod = 1f;
        // Puts the pickup at its place at rest first, so the state under test starts from a known
        // position.
        Record(5, new Vector2(2f, 0f), Idle);

        Record(5, new Vector2(2f, 0f), status, taker);
        State during = pickup.CurrentState;
        // The bit's index in the array is cast to State: Spawned gives 1, Dropped 2 and Taken 3.
        // The resting row is named outright and does not rely on its index.
        Assert.Equal(record == "rest" ? State.Idle : (State)Array.IndexOf(new[] { Idle, Spawned, Dropped, Taken }, status), during);
        for (int i = 0; i < frames; i++)
        {
            EngineLoop.RunFrame(frame);
            Assert.True(during == pickup.CurrentState, record + " ended early, after frame " + (i + 1));
        }
        // One frame past the period is what ends the state. For a taking the timer goes from 0.3
        // to 0.45 of 0.3 s.
        EngineLoop.RunFrame(frame);

        Assert.Equal(after, pickup.CurrentState);
        Assert.Equal(after, pickup.StaticEntityModel.StaticEntityVisual!.CurrentState);
        if (after == State.Dead)
        {
            // Dead is visible for one frame before the factory forgets the pickup, hence the extra
            // frame.
            EngineLoop.RunFrame(frame);
            Assert.Null(Factory.GetStaticEntity(5));
        }
        else
        {
            Assert.Equal(new Vector3(2f, pickup.DefaultHeight, 0f), pickup.Transform.Position);
            Assert.Equal(1f, pickup.StaticEntityModel.StaticEntityVisual.StateFactor);
        }
    }

    [Fact]
    public void ANewPickupRisesAlongItsSpawnCurveFromTheGround()
    {
        StaticEntityBehaviour pickup = Factory.CreateStaticEntity(1, Steak);
        // The record below takes its first step with this frame's 0.1 s, which is why the first
        // height read is already at 0.1 s on the curve.
        EngineLoop.RunFrame(0.1f);

        Record(1, new Vector2(3f, 4f), Spawned);
        var heights = new List<float> { pickup.Transform.Position.Y };
        for (int i = 0; i < 6; i++)
        {
            EngineLoop.RunFrame(0.1f);
            heights.Add(pickup.Transform.Position.Y);
            // The rise changes the height alone; the place on the plane stays the received one.
            Assert.Equal(new Vector2(3f, 4f), pickup.Model.Position2d);
        }

        for (int i = 0; i < heights.Count; i++)
        {
            // Height i was read after i + 1 steps, the record's own included: index 0 is at 0.1 s
            // and index 6 at 0.7 s.
            float t = (i + 1) * 0.1f / pickup.SpawningPeriod;
            Assert.Equal(pickup.SpawnCurve.Evaluate(t), heights[i], 4);
        }
        Assert.True(heights[0] < 0.5f && heights[4] > pickup.DefaultHeight, "it rises out of the ground and overshoots");
        // Brings the timer to 0.9 s, past the spawning period, where the height must be exactly
        // the default and no longer a value of the curve.
        EngineLoop.RunFrames(2, 0.1f);
        Assert.Equal(State.Idle, pickup.CurrentState);
        Assert.Equal(pickup.DefaultHeight, pickup.Transform.Position.Y);
    }

    [Fact]
    public void ADroppedPickupFliesFromTheCharacterToItsPlaceAlongTheDropCurve()
    {
        CharacterBehaviour dropper = StandingAt(2, new Vector2(-2f, 0f));
        StaticEntityBehaviour pickup = Record(1, new Vector2(2f, 0f), Dropped, dropper);

        // A drop takes no step on its record, unlike a spawn, so the pickup is still exactly at
        // the dropper's interaction point.
        Assert.Equal(dropper.CharacterModel.CharacterVisual!.InteractionPoint, pickup.Transform.Position);
        EngineLoop.RunFrame(0.2f); // a quarter of the way

        // The flight runs from x = -2 to x = 2, so a quarter of it ends at -2 + 4 * 0.25 = -1. The
        // height comes from the curve, not from a straight line.
        Assert.Equal(-1f, pickup.Transform.Position.X, 4);
        Assert.Equal(pickup.DropCurve.Evaluate(0.25f), pickup.Transform.Position.Y, 4);
        Assert.Equal(0.25f, pickup.StaticEntityModel.StaticEntityVisual!.StateFactor, 4);
    }

    [Theory]
    [InlineData(2f, false)] // 8 squared units away: taken from where it is
    [InlineData(2.01f, true)] // farther: first put back where the server has it
    public void ATakingFarFromTheReceivedPlaceStartsThere(float x, bool snaps)
    {
        CharacterBehaviour taker = StandingAt(3, new Vector2(0f, 6f));
        StaticEntityBehaviour pickup = Record(1, Vector2.Zero, Idle);

        Record(1, new Vector2(x, 2f), Taken, taker);

        // Read before a frame runs, so it shows the start of the taking: the old place when near,
        // the place in the new record when far.
        Assert.Equal(snaps ? new Vector3(x, pickup.DefaultHeight, 2f) : new Vector3(0f, pickup.DefaultHeight, 0f), pickup.Transform.Position);
        EngineLoop.RunFrame(0.15f); // half the taking: half of what is left towards the character, half the size
        Vector3 into = taker.CharacterModel.CharacterVisual!.InteractionPoint;
        Vector3 from = snaps ? new Vector3(x, pickup.DefaultHeight, 2f) : new Vector3(0f, pickup.DefaultHeight, 0f);
        Assert.True(Vector3.Distance(Vector3.Lerp(from, into, 0.5f), pickup.Transform.Position) < 1e-4f, pickup.Transform.Position.ToString());
        // Half of the way from 1 to 0.01 is 0.505.
        Assert.Equal(Mathf.Lerp(1f, 0.01f, 0.5f), pickup.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// The four rows separate two rules: who owns the taker decides the sound, and whether the
    /// taker still exists decides the movement. The shrinking goes on in every row.
    /// </summary>
    [Theory]
    [InlineData("the hero's character", 1)]
    [InlineData("another character", 0)]
    [InlineData("no character", 0)]
    [InlineData("a character gone", 0)]
    public void OnlyTheHerosTakingSoundsAndATakerNotThereShrinksItInPlace(string taker, int sounds)
    {
        CharacterBehaviour? character = taker switch
        {
            "the hero's character" => StandingAt(-4, new Vector2(0f, 2f)),
            "no character" => null,
            _ => StandingAt(5, new Vector2(0f, 2f), new Player(9)),
        };
        StaticEntityBehaviour pickup = Record(1, new Vector2(1f, 1f), Idle);
        Record(1, new Vector2(1f, 1f), Taken, character);
        EngineLoop.RunFrame(0.1f);
        if (taker == "a character gone")
        {
            Factory.DestroyCharacter(5);
            // A frame of no length lets the loss of the character take effect without adding to
            // the timer, so the scale expected below is the same for all rows.
            EngineLoop.RunFrame(0f);
        }
        Vector3 before = pickup.Transform.Position;

        EngineLoop.RunFrame(0.1f);

        Assert.Equal(sounds, AudioLog.Count("ItemCollect"));
        bool chased = taker is "the hero's character" or "another character";
        // Compares positions across one more frame: with a live taker the pickup keeps flying,
        // without one it stays put.
        Assert.Equal(chased, pickup.Transform.Position != before);
        // With no character it never left the record's place. A character that vanished had
        // already drawn it along for the first 0.1 s, and it stops there without going back.
        Assert.Equal(taker == "no character", before == new Vector3(1f, pickup.DefaultHeight, 1f));
        // Two frames of 0.1 s out of 0.3 s give a scale of 1 - 0.99 * 2 / 3 = 0.34.
        Assert.Equal(Mathf.Lerp(1f, 0.01f, 0.2f / 0.3f), pickup.Transform.LocalScale.X, 4);
        // The timer reaches 0.35 s on the first of these frames, past the period; the others leave
        // time for the removal.
        EngineLoop.RunFrames(3, 0.15f);
        Assert.Null(Factory.GetStaticEntity(1));
        Assert.Empty(Logged(LogType.Exception));
    }

    [Fact]
    public void ARecordThatRepeatsItsStateRestartsIt()
    {
        StaticEntityBehaviour pickup = Record(1, Vector2.Zero, Taken);
        EngineLoop.RunFrame(0.2f);
        Record(1, Vector2.Zero, Taken);
        EngineLoop.RunFrame(0.2f);

        Assert.Equal(State.BeingTakenByCharacter, pickup.CurrentState);
        // Had the second record let the timer run on, it would stand at 0.4 s, past the 0.3 s
        // period, and the pickup would be ending.
        Assert.Equal(0.2f, pickup.StateTimer, 5);
    }

    [Theory]
    [InlineData(Spawned)]
    [InlineData(Idle)]
    [InlineData(Dropped)]
    [InlineData(Taken)]
    public void APickupOfAnAbandonedSectorGoesAtOnceWhateverItsState(byte status)
    {
        CharacterBehaviour character = StandingAt(1, Vector2.Zero);
        StaticEntityBehaviour pickup = Record(7, new Vector2(1f, 1f), status, character);
        EngineLoop.RunFrame(0.1f);

        // No frame runs between this call and the checks, so the removal, the release of the
        // character and the return to the pool must all happen inside it.
        pickup.Die(false);

        Assert.Null(Factory.GetStaticEntity(7));
        Assert.False(pickup.GameObject.ActiveSelf);
        Assert.Null(pickup.InteractingCharacter);
        // The pool starts with 30 copies, so 30 spare means this one is back.
        Assert.Equal(30, ObjectPools.CountSpare(SteakTemplate(Factory)));
    }

    [Fact]
    public void APooledPickupComesBackAsANewOneAndThePoolsKeepTheirCopies()
    {
        Template steak = SteakTemplate(Factory);
        CharacterBehaviour taker = StandingAt(1, new Vector2(0f, 1f));
        StaticEntityBehaviour first = Record(1, new Vector2(2f, 2f), Idle);
        Assert.Equal(29, ObjectPools.CountSpare(steak));
        Record(1, new Vector2(2f, 2f), Taken, taker);
        // Two frames fill the 0.3 s, the third marks it Dead and the fourth returns it to the
        // pool.
        EngineLoop.RunFrames(4, 0.15f);
        Assert.Null(Factory.GetStaticEntity(1));
        Assert.Equal(30, ObjectPools.CountSpare(steak));

        StaticEntityBehaviour again = Factory.CreateStaticEntity(2, Steak);

        Assert.Same(first, again); // the same object, from the pool
        // The taking left the scale near 0.01. That and the other values of the last use have to
        // be cleared, or the next pickup would start with them.
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(State.Idle, again.CurrentState);
        Assert.Null(again.InteractingCharacter);
        Assert.Equal(Vector2.Zero, again.TargetPosition);
        Assert.Equal(0f, again.StateTimer);
        Assert.Equal((short)2, again.StaticEntityId);
        Record(2, new Vector2(5f, 5f), Spawned); // from the ground, as a new one, not from its last height
        Assert.Equal(again.SpawnCurve.Evaluate(0.15f / again.SpawningPeriod), again.Transform.Position.Y, 4);

        // More than a pool holds: the pool makes more, and every copy goes back to it.
        for (short id = 10; id < 45; id++)
        {
            // Adds 35 pickups to the one with id 2, so 36 are out at once against a pool of 30 and
            // six copies have to be made.
            Record(id, new Vector2(id, 0f), Taken);
        }
        Assert.Equal(0, ObjectPools.CountSpare(steak));
        EngineLoop.RunFrames(4, 0.15f);
        // The 35 taken ones have ended on their own by now; this returns id 2, which was spawned
        // and would stay.
        Factory.DestroyAllStaticEntities();

        Assert.Equal(0, Factory.StaticEntityCount);
        Assert.Equal(36, ObjectPools.CountSpare(steak));
        // Spare copies do not hang under the container of the live pickups.
        Assert.Equal(0, Factory.StaticEntityContainer!.ChildCount);
    }

    [Fact]
    public void ARegisteredIdIsRefusedBeforeAnythingIsTakenFromThePool()
    {
        Factory.CreateStaticEntity(3, Steak);

        Assert.Throws<InvalidOperationException>(() => Factory.CreateStaticEntity(3, Steak));
        // An unknown prefab fails with a different exception than a duplicate id, and registers
        // nothing under id 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => Factory.CreateStaticEntity(4, new StaticEntityConfig { PrefabId = 99 }));
        Factory.DestroyStaticEntity(99);

        // One copy out for id 3 and no more: neither refused call took one, and destroying an
        // unknown id gave none back.
        Assert.Equal(29, ObjectPools.CountSpare(SteakTemplate(Factory)));
        Assert.Equal(1, Factory.StaticEntityCount);
    }

    [Fact]
    public void EverythingEndingInOneFrameWhileAnEndDestroysTheRestIsSafe()
    {
        var stone = new ProjectileConfig { ConfigId = 2, PrefabId = 2 };
        var projectiles = new List<ProjectileBehaviour>();
        for (short id = 1; id <= 10; id++)
        {
            // Pickups and projectiles share the ids 1 to 10 without a clash, because the factory
            // registers them separately.
            Record(id, new Vector2(id, 0f), Taken);
            ProjectileBehaviour projectile = Factory.CreateProjectile(id, stone);
            projectile.State.Velocity = new Vector2(0f, 8f);
            projectile.FixedMoveAndDie(Vector2.Zero); // where it stands: it lands at once and ends on the next frame
            projectiles.Add(projectile);
        }
        // The fifth to end takes every pickup and projectile left along, from inside the frame's walk.
        ProjectileBehaviour fifth = projectiles[4];
        // Replaces the action the projectile held. The loop covers id 5 too, so the fifth is still
        // unregistered, and ids already gone are passed over.
        fifth.DieAction = () =>
        {
            Factory.DestroyAllStaticEntities();
            for (short id = 1; id <= 10; id++)
            {
                Factory.DestroyProjectile(id);
            }
        };

        // The projectiles end on the second frame, when the pickups are at 0.3 of 0.3 s and still
        // registered, so the mass removal meets live ones.
        EngineLoop.RunFrames(5, 0.15f);

        Assert.Empty(Logged(LogType.Exception));
        Assert.Equal(0, Factory.StaticEntityCount);
        Assert.Equal(0, Factory.ProjectileCount);
        // Exactly 30 shows that each copy came back once, though both the mass removal and the
        // taking could have returned it.
        Assert.Equal(30, ObjectPools.CountSpare(SteakTemplate(Factory)));
        Assert.Equal(0, Factory.ProjectileContainer!.ChildCount);
        Assert.All(projectiles, p => Assert.True(p.IsDestroyed));
    }
}
