/*
 * Covers the weapon in two setups: hung on a spawned character, where statuses and the attack clip
 * drive it, and loose, where the test turns and starts it directly. An attack grows the weapon and
 * pushes its root out in fixed steps, starts the trail after a delay, and, once the clip's event
 * enables the effect, lets contacts show particles and play sounds. Time moves in physics steps of
 * 0.02 s, so expected values are worked out by counting steps. Touch fakes a hit by placing a
 * target on the blade for one step.
 */
using System;
using System.Linq;
using System.Numerics;
using Core;
using Engine;
using Xunit;
using Flags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.CharacterParam.StatusFlags;

namespace Karnholt.Tests.World.Entities;

/// <summary>The weapon: hung from the body, swung with the attack, its trail while it turns fast, its hits and their sounds.</summary>
public sealed class WeaponTests : BattleTest
{
    /// <summary>
    /// Clip names carry the weapon kind and then a variant, so a prefix match counts hits whichever
    /// variant was played.
    /// </summary>
    private static int HitSounds(string kind) => AudioLog.Played.Count(p => p.Clip.Name.StartsWith("Damage_" + kind + "_", StringComparison.Ordinal));

    /// <summary>A weapon on its own, outside any body, so that the test turns it.</summary>
    private WeaponVisual LooseWeapon(short prefabId = 1)
    {
        WeaponVisual weapon = Factory.GetWeaponPrefab(prefabId).Instantiate<WeaponVisual>();
        // Kinematic, so that physics does not move it and its transform changes only through the
        // test and the weapon's own steps.
        weapon.SetKinematic(true);
        return weapon;
    }

    [Fact]
    public void TheFactoryHangsTheConfigsWeaponFromTheMountAndLinksItIntoTheBody()
    {
        CharacterBehaviour character = Spawn(7, config: Config(body: 2, weapon: 3));

        WeaponBehaviour behaviour = character.WeaponBehaviour;
        WeaponModel model = behaviour.WeaponModel;
        WeaponVisual visual = model.WeaponVisual!;
        CharacterVisual body = character.CharacterModel.CharacterVisual!;
        // Weapon and character behaviours sit on one object, yet each has to answer with its own
        // model, which the two model checks below confirm.
        Assert.Same(character.GameObject, behaviour.GameObject);
        Assert.Same(model, behaviour.Model);
        Assert.Same(character.CharacterModel, character.Model); // the weapon's model is not the character's
        Assert.Equal((short)3, behaviour.WeaponConfig!.PrefabId);
        // The mount belongs to the avatar of the body, so the weapon follows the body's pose
        // without code of its own.
        Assert.Same(body.GetAvatar()!.GetWeaponRoot(), visual.Transform.Parent);
        Assert.Same(visual, body.WeaponVisual);
        Assert.Same(visual, model.Visual);
        Assert.Equal("WeaponLongSword", visual.Name);
        Assert.Equal(new Vector3(WeaponVisual.RestScale), visual.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, visual.Transform.LocalPosition);
        Assert.True(visual.GetRootRigid()!.IsKinematic);
        // Triggers report contacts without pushing, so the blade passes through what it hits.
        Assert.All(visual.GameObject.GetComponentsInChildren<Collider>(), c => Assert.True(c.IsTrigger));
    }

    [Fact]
    public void TheFirstSixteenShotsAreKeptAndTheAttackMarkStays()
    {
        WeaponBehaviour weapon = Spawn(1).WeaponBehaviour;
        Assert.False(weapon.IsFiring);

        // Twenty shots, four more than are kept, so the end of the list shows which ones are
        // dropped.
        for (int id = 100; id < 120; id++)
        {
            weapon.Attack(id);
        }

        Assert.True(weapon.IsFiring);
        // The kept ids are 100 to 115: once full, the list ignores new shots and does not push out
        // old ones.
        Assert.Equal(Enumerable.Range(100, WeaponBehaviour.MaxProjectileIdAmount), weapon.LastShootProjectileIds.ToArray());
    }

    [Fact]
    public void TheAttackBitMarksTheWeapon()
    {
        CharacterBehaviour character = Spawn(1);
        // Activation starts the swing but is not the firing mark; the attacking bit alone sets
        // that.
        character.ApplyStatus(Flags.IsWeaponActivated, Vector2.Zero);
        Assert.False(character.WeaponBehaviour.IsFiring);
        character.ApplyStatus(Flags.IsWeaponAttacking, Vector2.Zero);
        Assert.True(character.WeaponBehaviour.IsFiring);
    }

    [Theory]
    // the yaw before and after one frame, the frame → whether new trail particles come
    [InlineData(0f, 3f, 0.02f, true)] // 150 degrees a second
    [InlineData(0f, 1.5f, 0.02f, false)] // 75
    [InlineData(359f, 2f, 0.02f, true)] // across 0: 3 degrees, not 357
    [InlineData(2f, 359f, 0.02f, true)] // and back
    [InlineData(10f, 34.9f, 0.25f, false)] // 99.6
    [InlineData(10f, 35.1f, 0.25f, true)] // 100.4
    [InlineData(90f, 100f, 0f, false)] // a turn in no time keeps the last rate, here none, rather than infinity
    public void TheTrailEmitsWhileTheWeaponTurnsFasterThanAHundredDegreesASecond(float from, float to, float frame, bool emits)
    {
        WeaponVisual weapon = LooseWeapon();
        WeaponEffect effect = weapon.Effect!;
        weapon.Transform.Rotation = Rotations.Yaw(from);
        // Lets the weapon rest at its first yaw, so the turn rate is zero before the trail starts
        // and the jump to that yaw is not measured.
        EngineLoop.RunFrames(2, Frame);
        effect.StartTrail();

        weapon.Transform.Rotation = Rotations.Yaw(to);
        EngineLoop.RunFrame(frame);

        ParticleSystem trail = effect.AttackTrail!;
        // The trail keeps playing in every row; the turn rate switches only the emission, so
        // particles already out can fade.
        Assert.True(trail.IsPlaying);
        Assert.Equal(emits, trail.EmissionEnabled);
        if (emits)
        {
            // The factor is pi / 180: a final yaw of 3 degrees gives about 0.0524.
            Assert.Equal(to * 0.017453292f, trail.StartRotation, 5); // along the blade, in radians
        }
    }

    [Fact]
    public void TheTrailStartsHalfASecondIntoAnAttackAndStopsWithIt()
    {
        WeaponVisual weapon = LooseWeapon();
        GameObject trail = weapon.Effect!.AttackTrail!.GameObject;
        EngineLoop.RunFrame(StepFrame);
        Assert.False(trail.ActiveSelf);

        weapon.OnStartAttack();
        // 0.48 s and then 0.04 s more put the two checks on either side of the half second.
        EngineLoop.RunFor(0.48f, StepFrame);
        Assert.False(trail.ActiveSelf);
        EngineLoop.RunFor(0.04f, StepFrame);
        Assert.True(trail.ActiveSelf);
        Assert.True(weapon.Effect.AttackTrail.IsPlaying);

        weapon.OnStopAttack();
        Assert.False(trail.ActiveSelf);

        // An attack shorter than the delay never shows it.
        weapon.OnStartAttack();
        // The wait after the stop takes the time since the start to 0.8 s, so a delayed start that
        // had not been cancelled would show the trail here.
        EngineLoop.RunFor(0.3f, StepFrame);
        weapon.OnStopAttack();
        EngineLoop.RunFor(0.5f, StepFrame);
        Assert.False(trail.ActiveSelf);
    }

    [Fact]
    public void AnAttackGrowsTheWeaponAndPushesItsRootOutAndTheRestShrinksItBackStepByStep()
    {
        WeaponVisual weapon = LooseWeapon(3); // 1.6 long: rests 0.8 out, attacks 1.05 out
        Transform root = weapon.GetRootRigid()!.Transform;
        Assert.Equal(0.8f, root.LocalPosition.Z, 5);

        weapon.OnStartAttack(); // the first step comes at once: 0.02 s in
        // With the step made at the start these are ten steps of 0.02 s.
        EngineLoop.RunFrames(9, StepFrame); // 0.2 s
        // Growth runs from 0.6 to 1 over 0.7 s, which gives about 0.714 here; the root covers its
        // 0.25 in 0.3 s, which gives about 0.967.
        Assert.Equal(0.6f + (0.4f * 0.2f / 0.7f), weapon.Transform.LocalScale.X, 4);
        Assert.Equal(0.8f + (0.25f * 0.2f / 0.3f), root.LocalPosition.Z, 4);
        EngineLoop.RunFrames(5, StepFrame); // 0.3 s: the root is out
        Assert.Equal(1.05f, root.LocalPosition.Z, 4);
        EngineLoop.RunFrames(20, StepFrame); // 0.7 s: full size
        Assert.Equal(1f, weapon.Transform.LocalScale.X, 4);

        weapon.OnStopAttack();
        // The stop also makes its first step at once, so four frames make five steps. A third of
        // the shrink from 1 to 0.6 leaves about 0.867.
        EngineLoop.RunFrames(4, StepFrame); // 0.1 s of a 0.3 s shrink
        Assert.Equal(1f - (0.4f / 3f), weapon.Transform.LocalScale.X, 4);

        // Restarted mid-way, the growth starts from the size reached.
        float reached = weapon.Transform.LocalScale.X;
        weapon.OnStartAttack();
        // One step has already run inside the call, from the reached size and not from 0.6, so an
        // attack renewed mid-shrink does not jump.
        Assert.Equal(reached + ((1f - reached) * 0.02f / 0.7f), weapon.Transform.LocalScale.X, 4);
        weapon.OnStopAttack();
        // Fourteen frames and the immediate step fill the 0.3 s, whatever size the shrink began
        // from.
        EngineLoop.RunFrames(14, StepFrame); // 0.3 s: at rest and held
        Assert.Equal(WeaponVisual.RestScale, weapon.Transform.LocalScale.X, 4);
        Assert.Equal(0.8f, root.LocalPosition.Z, 4);
        // Further frames must not drift past the resting size, which is why the comparison after
        // them is exact.
        EngineLoop.RunFrames(30, StepFrame);
        Assert.Equal(new Vector3(WeaponVisual.RestScale), weapon.Transform.LocalScale);
    }

    [Fact]
    public void TheRestingPoseAndTheStandComeAtOnce()
    {
        WeaponVisual weapon = LooseWeapon(3);
        weapon.OnStartAttack();
        EngineLoop.RunFor(0.6f, StepFrame);
        weapon.SetEffectEnabled(true, null);

        weapon.Reset();
        // Runs on after the reset to show that no growth step or delayed trail of the interrupted
        // attack is still at work.
        EngineLoop.RunFor(0.5f, StepFrame);

        Assert.Equal(new Vector3(WeaponVisual.RestScale), weapon.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 0f, 0.8f), weapon.GetRootRigid()!.Transform.LocalPosition);
        Assert.False(weapon.Effect!.AttackTrail!.GameObject.ActiveSelf);
        Assert.False(weapon.Effect.IsEffectEnabled);

        weapon.ConfigureAsBlacksmith();
        // Displaying it on the stand moves the whole weapon back by the same 0.8 that its root
        // rests out.
        Assert.Equal(new Vector3(0f, 0f, -0.8f), weapon.Transform.LocalPosition);
    }

    [Fact]
    public void TheAttackSwingsTheBodysWeaponAndItsHitsCountFromTheClipsEventUntilTheEnd()
    {
        CharacterBehaviour character = Spawn(1); // the first body's clip raises its hit event 0.25 s in
        CharacterVisual body = character.CharacterModel.CharacterVisual!;
        WeaponEffect effect = WeaponOf(character).Effect!;
        EngineLoop.RunFrame(StepFrame);

        character.ApplyStatus(Flags.IsWeaponActivated, Vector2.Zero);
        // Stops short of the clip's event at 0.25 s: the weapon is growing, but a contact would
        // not count yet. The next 0.1 s passes the event.
        EngineLoop.RunFor(0.2f, StepFrame);
        Assert.False(effect.IsEffectEnabled);
        Assert.True(WeaponOf(character).Transform.LocalScale.X > WeaponVisual.RestScale);
        EngineLoop.RunFor(0.1f, StepFrame);
        Assert.True(effect.IsEffectEnabled);
        Assert.True(effect.CollisionParticles!.GameObject.ActiveSelf);

        // Clearing the status has to switch the effect off inside the call, as no frame runs
        // before the checks.
        character.ApplyStatus(0, Vector2.Zero);
        Assert.False(effect.IsEffectEnabled);
        Assert.False(effect.CollisionParticles.GameObject.ActiveSelf);
        Assert.NotNull(body.EffectCollider);
    }

    [Fact]
    public void HitsShowAtMostEveryHalfSecondAndOnlyCharactersSound()
    {
        WeaponVisual weapon = LooseWeapon(2); // a hammer
        WeaponEffect effect = weapon.Effect!;
        ParticleSystem particles = effect.CollisionParticles!;
        // Both targets wait 40 units away, out of reach of the blade, until Touch brings them in.
        var rock = Target("Env_Rock", new Vector3(40f, 0f, 0f));
        var enemy = Target(WeaponEffect.CharacterTag, new Vector3(40f, 0f, 0f));
        EngineLoop.RunFor(0.6f, StepFrame); // past the first half second of engine time
        weapon.SetEffectEnabled(true, null);

        Touch(enemy, effect, new Vector3(0f, 0f, 0.1f));
        Assert.Equal(1, particles.PlayCount);
        AssertNear(effect.Transform.Position + new Vector3(0f, 0f, 0.1f), particles.Transform.Position);
        Assert.Equal(1, HitSounds("Hammer"));
        Assert.Equal(0.4f, AudioLog.Played[^1].Volume, 5);

        // Touch spends one step in contact and one away, so taking two steps off the wait puts
        // exactly 0.3 s between the contacts.
        EngineLoop.RunFor(0.3f - (2 * StepFrame), StepFrame);
        Touch(enemy, effect, Vector3.Zero); // 0.3 s after the first
        Assert.Equal(1, particles.PlayCount);

        EngineLoop.RunFor(0.3f - (2 * StepFrame), StepFrame);
        // Only 0.3 s have passed since the suppressed hit, so this one shows that a suppressed hit
        // does not restart the wait.
        Touch(rock, effect, new Vector3(0f, 0f, -0.1f)); // 0.6 s after the first: shown, but a rock does not sound
        Assert.Equal(2, particles.PlayCount);
        AssertNear(effect.Transform.Position - new Vector3(0f, 0f, 0.1f), particles.Transform.Position);
        Assert.Equal(1, HitSounds("Hammer"));

        // The sound setting silences the hit but leaves its particles, so the play count rises
        // while the sound count stays.
        DataStorage.SetBool(DataStorage.StorageKey.Setting_Sound, false);
        EngineLoop.RunFor(0.6f, StepFrame);
        Touch(enemy, effect, Vector3.Zero);
        Assert.Equal(3, particles.PlayCount);
        Assert.Equal(1, HitSounds("Hammer"));
    }

    // Hits land on physics steps of 0.02 s: the last step before half a second and the first after it.
    [Theory]
    [InlineData(0.48f, 1)]
    [InlineData(0.52f, 2)]
    public void ASecondHitIsShownOnlyMoreThanHalfASecondAfterTheFirst(float gap, int shown)
    {
        WeaponVisual weapon = LooseWeapon();
        WeaponEffect effect = weapon.Effect!;
        GameObject enemy = Target(WeaponEffect.CharacterTag, new Vector3(40f, 0f, 0f));
        EngineLoop.RunFor(0.6f, StepFrame);
        weapon.SetEffectEnabled(true, null);

        Touch(enemy, effect, Vector3.Zero);
        // The two steps taken off are those Touch uses around the contact, which makes the time
        // between contacts equal to the gap.
        EngineLoop.RunFor(gap - (2 * StepFrame), StepFrame);
        Touch(enemy, effect, Vector3.Zero);

        Assert.Equal(shown, effect.CollisionParticles!.PlayCount);
    }

    [Theory]
    [InlineData("own collider")]
    [InlineData("disabled")]
    [InlineData("before the clip's event")]
    public void AHitOnTheOwnerOrWhileTheEffectIsOffShowsNothing(string when)
    {
        CharacterBehaviour character = Spawn(1, config: Config(weapon: 3));
        WeaponEffect effect = WeaponOf(character).Effect!;
        GameObject own = character.CharacterModel.CharacterVisual!.EffectCollider!;
        GameObject other = Target(WeaponEffect.CharacterTag, new Vector3(40f, 0f, 0f));
        EngineLoop.RunFor(0.6f, StepFrame);
        // The disabled row matches no case on purpose: there the effect is simply left off, as it
        // is after a spawn.
        switch (when)
        {
            case "own collider":
                // Calls the handler of the clip's event directly, so the effect is on and only the
                // owner check can hold the hit back.
                character.CharacterModel.CharacterVisual.OnAttackAnimationDone();
                Assert.True(effect.IsEffectEnabled);
                break;
            case "before the clip's event":
                // Three steps at most follow, too few for the clip to reach its event, so the
                // effect is still off at the contact.
                character.ApplyStatus(Flags.IsWeaponActivated, Vector2.Zero);
                break;
        }

        own.Transform.Position = new Vector3(0f, 0f, -40f); // off the blade it rests against
        // Lets the separation register, so that the touch below is a new contact and not one that
        // was already going on.
        EngineLoop.RunFrame(StepFrame);

        Touch(when == "own collider" ? own : other, effect, Vector3.Zero);

        Assert.Equal(0, effect.CollisionParticles!.PlayCount);
        // Matches damage clips of any weapon kind, so a sound of the wrong kind would fail the
        // test as well.
        Assert.DoesNotContain(AudioLog.Played, p => p.Clip.Name.StartsWith("Damage_", StringComparison.Ordinal));
    }

    /// <summary>A thing the blade can touch, away from it.</summary>
    private static GameObject Target(string tag, Vector3 at)
    {
        var target = new GameObject("Target " + tag) { Tag = tag };
        target.Transform.Position = at;
        // The box is what the blade's trigger meets; the tag given above decides whether the hit
        // counts as one on a character.
        target.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        return target;
    }

    /// <summary>Brings <paramref name="target"/> onto the blade, off its middle by <paramref name="offset"/>, for one physics step, then takes it away for another.</summary>
    private static void Touch(GameObject target, WeaponEffect blade, Vector3 offset)
    {
        Vector3 away = target.Transform.Position;
        // Placed relative to the blade as it stands now, so this works wherever the weapon is.
        target.Transform.Position = blade.Transform.Position + offset;
        EngineLoop.RunFrame(StepFrame);
        target.Transform.Position = away;
        // The step away ends the contact; without it the next touch would continue the old one and
        // not begin a new hit.
        EngineLoop.RunFrame(StepFrame);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, actual.ToString());
}
