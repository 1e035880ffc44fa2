/*
 * Checks a character from the outside: status words go in through ApplyStatus, snapshot values
 * through NextServerState and UpdateServerState, and the results are read from the behaviour, its
 * CharacterModel, the visual and the raised hero events. Characters come from the Spawn helpers of
 * the base class, and EngineLoop advances the frames in which animation, timers and destruction
 * take effect. The order of calls matters: a status word is applied before the snapshot it belongs
 * to, and a frame has to run before a destroyed object reports itself as such.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Core;
using Engine;
using Xunit;
using Flags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.CharacterParam.StatusFlags;

namespace Karnholt.Tests.World.Entities;

/// <summary>A character's status words, game values and hero events, through its behaviour and model.</summary>
public sealed class CharacterTests : BattleTest
{
    /// <summary>
    /// The words of a row are applied one after another with a frame between them, and only the end
    /// state is compared. In the removal row the columns after "registered" are not checked,
    /// because the test returns before reaching them.
    /// </summary>
    public static TheoryData<string, int[], bool, int, bool, CharacterModel.Smile, bool, string> StatusWords => new()
    {
        // case, the words of consecutive updates → alive, hero deaths, registered, smile, deploying, animator state
        { "a fresh death with the dead flag kills once", [Flags.JustDied | Flags.IsDead, Flags.IsDead], false, 1, true, CharacterModel.Smile.Hidden, false, "idle_walk" },
        { "removal is ignored while alive", [Flags.NeedRemoveBody], true, 0, true, CharacterModel.Smile.Hidden, false, "idle_walk" },
        { "removal of the dead", [Flags.IsDead, Flags.NeedRemoveBody | Flags.IsDeploying], false, 1, false, CharacterModel.Smile.Hidden, false, "idle_walk" },
        { "the lowest smile shows", [Flags.ShowSmile1 | Flags.ShowSmile3], true, 0, true, CharacterModel.Smile.Type1, false, "idle_walk" },
        { "the last of five smiles", [Flags.ShowSmile5], true, 0, true, CharacterModel.Smile.Type5, false, "idle_walk" },
        { "a smile goes with the next word", [Flags.ShowSmile2, Flags.Default], true, 0, true, CharacterModel.Smile.Hidden, false, "idle_walk" },
        { "deploying", [Flags.IsDeploying], true, 0, true, CharacterModel.Smile.Hidden, true, "idle_walk" },
        { "an attack starts on the side of its own word", [Flags.IsAttakingToLeft | Flags.IsWeaponActivated], true, 0, true, CharacterModel.Smile.Hidden, false, "start_attack_left" },
        { "and ends", [Flags.IsWeaponActivated, Flags.Default], true, 0, true, CharacterModel.Smile.Hidden, false, "idle_walk" },
        { "a right swing", [Flags.IsAttakingToLeft, Flags.IsWeaponActivated], true, 0, true, CharacterModel.Smile.Hidden, false, "start_attack_right" },
    };

    [Theory]
    [MemberData(nameof(StatusWords))]
    public void StatusWordsInTheFightUpdatesOrder(string name, int[] words, bool alive, int deaths, bool registered, CharacterModel.Smile smile, bool deploying, string state)
    {
        // The death count is taken from hero events, so the character under test has to be the
        // hero's own.
        CharacterBehaviour character = SpawnHeros(7);
        CharacterModel model = character.CharacterModel;
        CharacterVisual visual = model.CharacterVisual!;

        bool kept = true;
        foreach (int word in words)
        {
            // The result of the last word wins: false means that the character was removed by it
            // and must not be updated again.
            kept = character.ApplyStatus(word, Vector2.Zero);
            EngineLoop.RunFrame(Frame);
        }

        Assert.True(alive == character.IsAlive && alive == !model.IsDead, name);
        Assert.Equal(deaths, HeroEvents.Count(e => e.EventType == HeroEvent.Type.HeroCharacterDied));
        Assert.Equal(registered, kept);
        Assert.Equal(registered, Factory.GetCharacter(7) != null);
        // A removed character has no body left to inspect, so its smile, effect and animator are
        // not read.
        if (!registered)
        {
            Assert.True(character.GameObject.IsDestroyed, name);
            return;
        }
        Assert.Equal(smile, model.ActiveSmile);
        Assert.Equal(deploying, visual.DeployVisualEffect != null);
        Assert.True(visual.Animator!.GetCurrentAnimatorStateInfo(0).IsName(state), name);
    }

    /// <summary>
    /// The push is worked out once, at the moment of death. For (-2, 1) the two components times 30
    /// give -60 on x and 30 on z, with 150 upwards, and the weapon gets 0.12 of that: -7.2, 18 and
    /// 3.6.
    /// </summary>
    [Fact]
    public void AFreshDeathPushesAlongTheRecordsVectorAndTheWeaponTakesAShare()
    {
        CharacterBehaviour character = Spawn(3);

        character.ApplyStatus(Flags.JustDied, new Vector2(-2f, 1f));

        Assert.Equal(new Vector3(-60f, 150f, 30f), character.DieMotionVectorBody);
        AssertNear(new Vector3(-7.2f, 18f, 3.6f), character.DieMotionVectorWeapon);
        // This word repeats the death without JustDied and with another vector. If it were taken,
        // x would become 150 instead of staying at -60.
        character.ApplyStatus(Flags.IsDead, new Vector2(5f, 5f));
        Assert.Equal(new Vector3(-60f, 150f, 30f), character.DieMotionVectorBody);
    }

    /// <summary>
    /// The swing's direction is chosen when the attack begins, so the side has to be set before the
    /// attack flag is acted on; otherwise this first word would start a right swing.
    /// </summary>
    [Fact]
    public void TheAttackAnimationStartsOnceAndTheSideComesFirst()
    {
        CharacterBehaviour character = Spawn(3);
        Animator animator = character.CharacterModel.CharacterVisual!.Animator!;

        character.ApplyStatus(Flags.IsAttakingToLeft | Flags.IsWeaponActivated, Vector2.Zero);
        EngineLoop.RunFrames(10, Frame);
        float into = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        // No frame runs between this word and the checks, so an unchanged normalized time proves
        // that the clip was not restarted. The side does flip to right at once, while the left
        // swing plays on.
        character.ApplyStatus(Flags.IsWeaponActivated, Vector2.Zero); // still attacking: no new swing

        // Guards the comparison below: with the clip still near its start, a restart could pass
        // unnoticed.
        Assert.True(into > 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("start_attack_left"));
        Assert.Equal(into, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.False(character.IsAtackingLeft);
    }

    [Fact]
    public void TheHerosHealthIsReportedButNotItsFirstValueNorTheTimersFalls()
    {
        CharacterBehaviour hero = SpawnHeros(1);
        CharacterBehaviour other = Spawn(2, new Player(9));
        var seen = new List<(int Delta, int Read)>();
        var observer = new EventObserver<HeroEvent>();
        observer.Subscribe(e =>
        {
            if (e.EventType == HeroEvent.Type.HeroCharacterChangedHealth)
            {
                // Reading the model inside the handler shows that it already holds the new value
                // when the event is raised.
                seen.Add((e.DeltaHealthPoints, e.HeroModel!.HealthPoints));
            }
        });

        // For the hero, 50 is the first value and silent, 38 reports -12, 30 is put down to the
        // timer and silent, and the repeated 30 changes nothing. The last value, -5, is held at 0
        // and so reports -30, not -35.
        foreach ((int health, int status) in new[] { (50, 0), (38, 0), (30, Flags.IsDecreasedHealthByTimer), (30, 0), (-5, 0) })
        {
            foreach (CharacterBehaviour character in new[] { hero, other })
            {
                character.NextServerState.HealthPoints = health;
                // The timer flag has to be in place before UpdateServerState compares the health
                // values, or the fall from 38 to 30 would be reported as damage.
                character.ApplyStatus(status, Vector2.Zero);
                character.UpdateServerState();
            }
        }

        // Two entries in all: the character of Player 9 went through the same values without
        // raising an event.
        Assert.Equal(new[] { (-12, 38), (-30, 0) }, seen);
        Assert.Equal(0, hero.CharacterModel.HealthPoints);
        Assert.Equal(0, other.CharacterModel.HealthPoints);
        // Keeps the observer reachable up to this point; the runtime may otherwise collect a local
        // after its last use.
        GC.KeepAlive(observer);
    }

    [Fact]
    public void TheSnapshotsGameValuesReachTheModel()
    {
        CharacterBehaviour character = Spawn(4);
        // The slot is fetched once and kept, so the three values land in the same snapshot.
        CharacterBehaviour.ServerState state = character.NextServerState;
        state.Rating = 1999;
        state.StaminaPoints = 64;
        state.HealthPoints = 90;

        character.UpdateServerState();

        CharacterModel model = character.CharacterModel;
        Assert.Equal((1999, 19, 64, 90), (model.Rating, model.ShortRating, model.StaminaPoints, model.HealthPoints));
        model.Rating = -150;
        // The short rating is the rating divided by 100 and cut towards zero: 1999 gives 19 and
        // -150 gives -1, where rounding down would give -2.
        Assert.Equal(-1, model.ShortRating);
    }

    /// <summary>
    /// The value is accepted without an effect on the body's rotation or on the weapon's local
    /// place, even after a frame has run.
    /// </summary>
    [Fact]
    public void TheWeaponsRotationSetOnTheBodyMovesNothing()
    {
        CharacterVisual visual = Spawn(4).CharacterModel.CharacterVisual!;
        Transform weapon = visual.WeaponVisual!.Transform;
        var before = (visual.Transform.LocalRotation, weapon.LocalRotation, weapon.LocalPosition);

        visual.WeaponRotation = 135f;
        EngineLoop.RunFrame(Frame);

        Assert.Equal(before, (visual.Transform.LocalRotation, weapon.LocalRotation, weapon.LocalPosition));
    }

    /// <summary>
    /// The sprite numbers do not follow the enum's order, so the name cannot be computed from the
    /// value. Hidden and a value past Type5 both give an empty name.
    /// </summary>
    [Theory]
    [InlineData(CharacterModel.Smile.Type1, "smile-4")]
    [InlineData(CharacterModel.Smile.Type2, "smile-5")]
    [InlineData(CharacterModel.Smile.Type3, "smile-1")]
    [InlineData(CharacterModel.Smile.Type4, "smile-3")]
    [InlineData(CharacterModel.Smile.Type5, "smile-2")]
    [InlineData(CharacterModel.Smile.Hidden, "")]
    [InlineData((CharacterModel.Smile)6, "")]
    public void SmilesHaveTheirSpriteNames(CharacterModel.Smile smile, string sprite) => Assert.Equal(sprite, CharacterModel.GetSmileSpriteName(smile));

    /// <summary>
    /// Valid levels here run from 1 to 4; anything outside takes the nearer end, so 5 becomes 4 and
    /// -7 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(4, 4, false)]
    [InlineData(5, 4, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, 1, true)]
    [InlineData(-7, 1, true)]
    public void ARoundLevelOutsideTheConfigsLevelsIsClampedAndSaidOnce(int received, int shown, bool logged)
    {
        // Registered for the valid levels too, where no such error arrives; the count at the end
        // is what decides.
        ExpectLoggedError("got round level " + received + " outside");
        CharacterBehaviour character = Spawn(5);
        CharacterModel model = character.CharacterModel;

        model.RoundLevel = received;
        // The same level comes in twice and 60 frames follow, so an error repeated per assignment
        // or per frame would show up in the count.
        model.RoundLevel = received;
        EngineLoop.RunFrames(60, Frame);

        Assert.Equal(shown, model.RoundLevel);
        Assert.Equal(shown, model.CharacterVisual!.RoundLevel);
        Assert.Equal(logged ? 1 : 0, Logged(LogType.Error).Count);
        Assert.Empty(Logged(LogType.Exception));
    }

    /// <summary>
    /// A model on a bare object has never been given a level. The getter answers 1 instead of the
    /// stored value, and the second read adds no further error.
    /// </summary>
    [Fact]
    public void AStoredLevelOfNothingReadsAsOneWithOneError()
    {
        ExpectLoggedError("RoundLevel cannot be 0 or less");
        CharacterModel model = new GameObject("Bare").AddComponent<CharacterModel>();

        Assert.Equal(1, model.RoundLevel);
        Assert.Equal(1, model.RoundLevel);
        Assert.Equal(new[] { "RoundLevel cannot be 0 or less" }, Logged(LogType.Error));
    }

    [Fact]
    public void DamageCallbacksArePerCallerAndMayChangeTheCallbacksWhileCalled()
    {
        CharacterBehaviour character = Spawn(6);
        CharacterModel model = character.CharacterModel;
        object window = new(), other = new(), late = new();
        var heard = new List<string>();
        model.AddOnReceiveDamageFromHero(window, d => heard.Add("first " + d));
        // The same caller registers again: the new callback replaces the first, which is never
        // heard, and one warning is logged.
        model.AddOnReceiveDamageFromHero(window, d =>
        {
            heard.Add("window " + d);
            model.RemoveOnReceiveDamageFromHero(window);
            // A callback added during a call has to wait for the next one, so "late" misses the 12
            // and hears the 5.
            model.AddOnReceiveDamageFromHero(late, d2 => heard.Add("late " + d2));
        });
        model.AddOnReceiveDamageFromHero(other, d => heard.Add("other " + d));

        character.OnReceiveDamageFromHero(12);
        character.OnReceiveDamageFromHero(5);

        Assert.Equal(new[] { "window 12", "other 12" }, heard.Take(2));
        // Sorted, because the order between "late" and "other" after the change is not part of the
        // promise.
        Assert.Equal(new[] { "late 5", "other 5" }, heard.Skip(2).Order());
        Assert.Single(Logged(LogType.Warning));
        Assert.Empty(Logged(LogType.Exception));
    }

    /// <summary>
    /// Five rounds fill the snapshot ring and the frames after them the kinematic one, so the zeros
    /// found after Destroy come from the reset and not from slots that were never used.
    /// </summary>
    [Fact]
    public void DestroyResetsBothRingsAndKeepsTheFlags()
    {
        CharacterBehaviour character = Spawn(8);
        for (int i = 1; i <= 5; i++)
        {
            CharacterBehaviour.ServerState state = character.NextServerState;
            (state.Timestamp, state.BodyPosition, state.BodyVelocity, state.BodyRotation, state.BodyAngularVelocity) = (TimeInfo.TimestampInMilliseconds, new(i, i), new(1f, 0f), 30f * i, 5f);
            (state.Rating, state.HealthPoints, state.StaminaPoints, state.WeaponRotation) = (i, i, i, i);
        }
        character.UpdateCounter = 7;
        character.ImmediatlyTransform = true;
        EngineLoop.RunFrames(5, Frame);
        character.ApplyStatus(Flags.IsDead, Vector2.Zero);
        EngineLoop.RunFrames(10, Frame); // past the fall: interpolation off
        // Set once more because an interpolated frame clears it; with interpolation off it stays
        // set until Destroy.
        character.ImmediatlyTransform = true;

        character.Destroy();

        for (int i = 0; i < 5; i++)
        {
            // Index 0 is the current snapshot and 1 to 4 are the previous ones, 0 to 3 in
            // PrevServerStateIn's counting.
            CharacterBehaviour.ServerState s = i == 0 ? character.CurrentServerState : character.PrevServerStateIn(i - 1);
            Assert.Equal((0L, Vector2.Zero, Vector2.Zero, 0f, 0f), (s.Timestamp, s.BodyPosition, s.BodyVelocity, s.BodyRotation, s.BodyAngularVelocity));
            Assert.Equal((0, 0, 0, 0f), (s.Rating, s.HealthPoints, s.StaminaPoints, s.WeaponRotation));
            DynamicBehaviour<CharacterBehaviour.ServerState>.KinematicState k = character.KinematicStateIn(i);
            Assert.Equal((0f, Vector2.Zero, Vector2.Zero), (k.Time, k.Position, k.LocalVelocity));
        }
        Assert.Equal((0, Vector2.Zero, Vector2.Zero), ((int)character.UpdateCounter, character.LocalVelocity, character.LocalAcceleration));
        Assert.False(character.HandleObjectUpdates);
        Assert.True(character.ImmediatlyTransform);
        // Destruction of the game object is checked only after a frame, while the reset values
        // above are readable right after the call.
        EngineLoop.RunFrame(Frame);
        Assert.True(character.GameObject.IsDestroyed);
    }

    /// <summary>
    /// At yaw 90 the character faces +x, so the offset of 2 ahead turns into (2, 0) and the shot
    /// leaves from (5, 4). The weapon's own 15 degrees add to its world rotation, 105, but do not
    /// move that point.
    /// </summary>
    [Fact]
    public void TheWeaponShootsFromTheConfigsOffsetTurnedWithTheCharacter()
    {
        CharacterConfig config = Config();
        config.WeaponLocalOffset = new Vec2(0f, 2f);
        CharacterModel model = Spawn(9, null, config).CharacterModel;
        model.Position2d = new Vector2(3f, 4f);
        model.Rotation = 90f;
        model.LocalWeaponRotation = 15f;

        Vector2 shoot = model.GetWeaponShootPosition(1);

        Assert.Equal(5f, shoot.X, 4);
        Assert.Equal(4f, shoot.Y, 4);
        Assert.Equal(105f, model.WorldWeaponRotation, 3);
    }

    /// <summary>
    /// Allows for float rounding, as products such as 150 times 0.12 need not come out exact.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, actual.ToString());
}
