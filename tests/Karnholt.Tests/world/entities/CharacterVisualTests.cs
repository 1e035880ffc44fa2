/*
 * Tests CharacterVisual and its helpers on a spawned body: values are set on the visual or on its
 * model, EngineLoop runs frames of chosen lengths, and the animator, the transform and AudioLog
 * show the outcome. Body supplies a character whose behaviour is switched off, so that a speed set
 * by a test lasts. ScriptedRandom replaces the engine's random source where a pick has to be
 * known, and Heard records animation events with their time. Frame lengths are part of the cases,
 * since steps, shouts and rescaling depend on them.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Xunit;

namespace Karnholt.Tests.World.Entities;

/// <summary>The body: walk speed and steps, the attack states and shout, the rescale to a round level, the deploy effect.</summary>
public sealed class CharacterVisualTests : BattleTest
{
    /// <summary>
    /// Hands out prepared raw values, and For computes them. For 29 of [0, 100) it takes 29
    /// hundredths of 2^32, 1245540515.84, and rounds up to 1245540516; rounding down would fall
    /// back into 28. The value must lie below max, because max itself would need 2^32, which a uint
    /// cannot hold.
    /// </summary>
    private sealed class ScriptedRandom : IRandomSource
    {
        private readonly Queue<uint> _values;

        public ScriptedRandom(params uint[] values) => _values = new Queue<uint>(values);

        /// <summary>
        /// Throws once the queue is empty, so a draw that the test did not plan for makes it fail.
        /// </summary>
        public uint NextUInt() => _values.Dequeue();

        /// <summary>The raw value that <see cref="EngineRandom.Range(int, int)"/> turns into <paramref name="value"/> of [min, max).</summary>
        public static uint For(int value, int min, int max) => (uint)Math.Ceiling((value - min) * 4294967296.0 / (max - min));
    }

    /// <summary>
    /// Has to sit on the visual's own game object to receive the events of its clips.
    /// </summary>
    private sealed class Heard : Behaviour, IAnimationEventReceiver
    {
        public List<(string Name, float At)> Events { get; } = new();

        public void OnAnimationEvent(string name) => Events.Add((name, Time.GameTime));
    }

    /// <summary>A body whose speed the test sets: its behaviour no longer overwrites it.</summary>
    private (CharacterVisual Visual, CharacterBehaviour Character) Body(Player? owner = null)
    {
        CharacterConfig config = Config();
        config.MaxSpeed = 350f; // 10 client units a second
        CharacterBehaviour character = Spawn(1, owner, config);
        character.Enabled = false;
        return (character.CharacterModel.CharacterVisual!, character);
    }

    /// <summary>
    /// VSpeed is the speed divided by the top speed of 10, held at 1 for 25. Exactly half stays
    /// silent. Eight frames last 2 s and give four steps, not five, because the timer starts again
    /// in full and drops what it overran.
    /// </summary>
    [Theory]
    [InlineData(6.01f, 0.601f, 4)]
    [InlineData(5f, 0.5f, 0)]
    [InlineData(4f, 0.4f, 0)]
    [InlineData(25f, 1f, 4)]
    public void TheWalkFollowsTheShareOfTopSpeedAndStepsComeEveryFourTenthsAboveHalf(float speed, float vspeed, int steps)
    {
        (CharacterVisual visual, _) = Body(new Player(4));
        visual.LocalLinearVelocity = speed;

        EngineLoop.RunFrames(8, 0.25f); // the 0.4 s timer runs out every second frame

        Assert.Equal(vspeed, visual.Animator!.GetFloat("VSpeed"), 4);
        Assert.Equal(steps, AudioLog.Played.Count(p => p.Clip.Name.StartsWith("CharacterStep_", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The shout waits for a tenth of a second of attack, and an attack that ends sooner cancels
    /// it. The owner decides between the hero and the enemy clips.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false, 0)]
    [InlineData(0.2f, false, 1)]
    [InlineData(0.2f, true, 1)]
    public void AnAttackShoutsOnlyWhenItLastsATenth(float length, bool hero, int shouts)
    {
        (CharacterVisual visual, _) = Body(hero ? Hero.Instance : new Player(4));
        visual.IsAttackingState = true;
        EngineLoop.RunFor(length, 0.01f);
        visual.IsAttackingState = false;
        // The extra half second would bring out a shout that was only delayed, and gives the
        // animator time to return to idle.
        EngineLoop.RunFor(0.5f, 0.01f);

        string[] heard = AudioLog.Played.Where(p => p.Clip.Name.StartsWith("Dwarf_Attack", StringComparison.Ordinal)).Select(p => p.Clip.Name).ToArray();
        Assert.Equal(shouts, heard.Length);
        Assert.All(heard, name => Assert.StartsWith(hero ? "Dwarf_AttackHero_" : "Dwarf_AttackEnemy_", name));
        Assert.True(visual.Animator!.GetCurrentAnimatorStateInfo(0).IsName("idle_walk"));
    }

    [Theory]
    [InlineData(1, 0.25f)]
    [InlineData(2, 0.35f)]
    public void TheAttackClipRaisesItsHitEventAtTheBodysOwnTime(short body, float hitAt)
    {
        CharacterBehaviour character = Spawn(1, null, Config(body));
        CharacterVisual visual = character.CharacterModel.CharacterVisual!;
        Heard heard = visual.GameObject.AddComponent<Heard>();
        visual.IsAttackingState = true;
        float start = Time.GameTime;

        // The attack flag stays on for the whole second, and still one hit event is expected.
        EngineLoop.RunFor(1f, 0.01f);

        (string name, float at) = Assert.Single(heard.Events, e => e.Name != "OnAnimationRandomize");
        Assert.Equal("OnAttackAnimationDone", name);
        // The event can only be seen at a frame, so the tolerance is one frame of 0.01 s plus a
        // little for rounding.
        Assert.InRange(at - start, hitAt - 0.011f, hitAt + 0.011f);
    }

    [Fact]
    public void TheRareIdleIsPickedBelowThirtyInAHundred()
    {
        (CharacterVisual visual, _) = Body();
        var random = visual.GetComponent<CharacterVisualRandomAnimation>()!;
        // Three picks use five draws: 29 is below 30 and draws again for idle 3, 30 gives 0
        // without a second draw, and 0 draws again for idle 4. Idles are drawn from [1, 5), so 4
        // is the highest.
        EngineRandom.Source = new ScriptedRandom(
            ScriptedRandom.For(29, 0, 100), ScriptedRandom.For(3, 1, 5),
            ScriptedRandom.For(30, 0, 100),
            ScriptedRandom.For(0, 0, 100), ScriptedRandom.For(4, 1, 5));

        var picked = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            random.OnAnimationRandomize();
            picked.Add(visual.Animator!.GetInteger("RandomIdle"));
        }

        Assert.Equal(new[] { 3, 0, 4 }, picked);
    }

    [Fact]
    public void TheIdleClipAsksForANewIdleEveryCycle()
    {
        (CharacterVisual visual, _) = Body();
        // One raw value serves both draws: a tenth of the range is 10 of [0, 100), which is below
        // 30, and 1 of [1, 5), hence the idle 1 expected at the end.
        EngineRandom.Source = new ScriptedRandom(Enumerable.Repeat(ScriptedRandom.For(10, 0, 100), 20).ToArray());

        EngineLoop.RunFor(1.1f, 0.05f); // a pick is due 1.14 s into the 1.2 s cycle
        Assert.Equal(0, visual.Animator!.GetInteger("RandomIdle"));
        EngineLoop.RunFor(0.1f, 0.05f);

        Assert.Equal(1, visual.Animator!.GetInteger("RandomIdle"));
    }

    /// <summary>
    /// The rescale takes 0.7 s in steps of fixed length, taken from the frame before the level
    /// changed. At 0.03 s, 23 steps reach 0.69 and the 24th passes the end.
    /// </summary>
    [Theory]
    [InlineData(3, 1.37f, 1.35f)]
    [InlineData(4, 1.55f, 1.55f)]
    [InlineData(1, 1f, 1f)]
    public void ALevelGrowsTheBodyToItsSizeOnThe25thFrameOfAThirtiethWhateverComesLater(int level, float horizontal, float vertical)
    {
        (CharacterVisual visual, CharacterBehaviour character) = Body();
        character.CharacterModel.RoundLevel = 2;
        EngineLoop.RunFrames(60, Frame);
        Transform body = visual.Transform;
        // This frame sets the step length and counts as the first, which is why the loop starts at
        // 2.
        EngineLoop.RunFrame(0.03f);

        character.CharacterModel.RoundLevel = level;
        for (int frame = 2; frame <= 24; frame++)
        {
            // Half a second every other frame would end the rescale almost at once if real frame
            // times were added up.
            EngineLoop.RunFrame(frame % 2 == 0 ? 0.5f : 0.001f);
        }
        Assert.NotEqual(horizontal, body.LocalScale.X);
        EngineLoop.RunFrame(0.001f);

        Assert.Equal(new Vector3(horizontal, vertical, horizontal), body.LocalScale);
    }

    [Fact]
    public void ALevelChangeMidwayRestartsFromTheSizeReached()
    {
        (CharacterVisual visual, CharacterBehaviour character) = Body();
        character.CharacterModel.RoundLevel = 1;
        EngineLoop.RunFrames(60, Frame);
        EngineLoop.RunFrame(0.05f);
        character.CharacterModel.RoundLevel = 4;
        EngineLoop.RunFrames(7, 0.05f); // half way: 0.35 s of 0.7
        float reached = visual.Transform.LocalScale.X;

        character.CharacterModel.RoundLevel = 2;
        EngineLoop.RunFrames(7, 0.05f);

        // Half way from 1 to 1.55 is 1.275. The new rescale starts there and again takes the full
        // 0.7 s, so seven more frames bring it half way to 1.2.
        Assert.Equal(1.275f, reached, 3);
        Assert.Equal((reached + 1.2f) / 2f, visual.Transform.LocalScale.X, 3);
        // Seven frames would complete the 0.7 s on paper; the eighth makes up for rounding in the
        // sum of 0.05 steps.
        EngineLoop.RunFrames(8, 0.05f);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), visual.Transform.LocalScale);
    }

    [Fact]
    public void ARescaleStartedAfterAFrameOfNoTimeStillEnds()
    {
        (CharacterVisual visual, CharacterBehaviour character) = Body();
        EngineLoop.RunFrame(0f);
        character.CharacterModel.RoundLevel = 3;

        // With a step of zero the rescale would never end. At 0.02 s a physics step, 36 frames
        // make 0.72 s, just past the 0.7 s needed.
        EngineLoop.RunFrames(36, 0f); // paused: the physics step stands in for the missing frame time

        Assert.Equal(new Vector3(1.37f, 1.35f, 1.37f), visual.Transform.LocalScale);
    }

    [Fact]
    public void TheDeployEffectRunsOnceAndGoesBackBeforeTheBody()
    {
        (CharacterVisual visual, CharacterBehaviour character) = Body();
        character.CharacterModel.IsDeploying = true;
        VisualEffect effect = visual.DeployVisualEffect!;
        // The model's flag has already started the effect, so this second start must keep the same
        // instance and add none.
        visual.StartDeployVisualEffect();

        Assert.Same(effect, visual.DeployVisualEffect);
        Assert.Equal(VisualEffect.Type.DeployCharacter, effect.CurrentType);
        Assert.Same(visual.GetAvatar()!.Transform, effect.Transform.Parent);
        Assert.Single(visual.GameObject.GetComponentsInChildren<VisualEffect>());

        visual.Destroy();
        // The reference is gone as soon as Destroy returns, whereas both objects count as
        // destroyed only after the next frame.
        Assert.Null(visual.DeployVisualEffect);
        EngineLoop.RunFrame(Frame);
        Assert.True(effect.IsDestroyed && visual.IsDestroyed);
    }

    [Fact]
    public void ANewBodyIsHeldKinematicWithEveryColliderATrigger()
    {
        (CharacterVisual visual, _) = Body();

        Rigidbody[] bodies = visual.GameObject.GetComponentsInChildren<Rigidbody>();
        Collider[] colliders = visual.GameObject.GetComponentsInChildren<Collider>();
        // Without these minimums the checks below would pass on a body with no parts, since
        // Assert.All accepts an empty collection.
        Assert.True(bodies.Length >= 4 && colliders.Length >= 5);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.All(colliders, c => Assert.True(c.IsTrigger));
        Assert.Equal(new Vector3(0f, 1f, 0f), visual.InteractionPoint);
    }
}
