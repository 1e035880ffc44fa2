/*
 * Proves that a busy UI and world allocate no managed memory once warmed up. The test builds forty
 * buttons and one animated, sounding, colliding body, runs warm-up frames, then measures 600 more
 * between ThreadAllocations.Start and Since. Tap drives each frame, alternating touch and release
 * on the first button. The two Counters show that the clicks and world events really took place,
 * so a zero is not the result of an idle scene.
 */
using System;
using System.Numerics;
using Engine.UI;
using Karnholt.Fixtures;
using Xunit;

namespace Engine.Tests.UI;

public sealed class UiAllocationTests : EngineTest
{
    private sealed class Counter : Behaviour, IAnimationEventReceiver
    {
        public int Count { get; private set; }

        public void Tick() => Count++;

        public void OnAnimationEvent(string name) => Count++;

        protected override void OnTriggerStay(Collider other) => Count++;
    }

    [Fact]
    public void TappingButtonsAndRunningTheWorldStandInsAllocatesNothingInSteadyState()
    {
        Transform windows = UiFixture.Windows(out _);
        Counter clicks = new GameObject("Clicks").AddComponent<Counter>();
        Action tick = clicks.Tick;
        GameObject window = UiFixture.Window(windows, "Lobby");
        for (int i = 0; i < 40; i++)
        {
            // Ten columns 110 apart and four rows 100 apart, so the 100 × 40 buttons never
            // overlap. Button 0 sits at (-500, -200), the point that is tapped.
            UiFixture.Button(window.Transform, "Button" + i, new Vector2(-500f + (i % 10 * 110f), -200f + (i / 10 * 100f))).OnClick.Add(tick);
        }
        PressListener.Get(window.Transform.GetChild(0).GameObject).OnPress += (_, _) => { };
        Counter world = BuildWorld();
        Vector2 at = UiFixture.Pixel(new Vector2(-500f, -200f));
        // An even number of warm-up frames ends on a release, so no touch is held when measuring
        // starts.
        for (int i = 0; i < 60; i++)
        {
            Tap(i, at);
        }

        int before = clicks.Count;
        long allocated = ThreadAllocations.Start();
        for (int i = 0; i < 600; i++)
        {
            Tap(i, at);
        }
        // The variable held the starting mark and now takes the difference; it is read before the
        // asserts so that their own allocations stay out.
        allocated = ThreadAllocations.Since(allocated);

        Assert.Equal(0, allocated);
        // A click needs a press frame and a release frame, so 600 frames give 300.
        Assert.Equal(before + 300, clicks.Count);
        Assert.True(world.Count > 600);
    }

    private static void Tap(int frame, Vector2 at)
    {
        if (frame % 2 == 0)
        {
            InputDriver.SetTouch(1, at);
        }
        else
        {
            InputDriver.ReleaseTouch(1);
        }
        EngineLoop.RunFrame(Frame);
        // 300 units to the right is x = -200, inside Button3, which spans -220 to -120, so this
        // extra query resolves to a real target.
        UiSystem.HitTest(at + new Vector2(300f, 0f));
    }

    /// <summary>A looping animator with an event, a looping sound, particles, a trail and a lasting trigger contact.</summary>
    private static Counter BuildWorld()
    {
        var body = new GameObject("Body");
        Counter counter = body.AddComponent<Counter>();
        Animator animator = body.AddComponent<Animator>();
        animator.DefineState("idle_walk", 0.1f, true, new AnimationEvent(0.5f, "OnAnimationRandomize"));
        animator.Play("idle_walk");
        AudioSource voice = body.AddComponent<AudioSource>();
        voice.Clip = new AudioClip("Steps", 0.3f);
        voice.Loop = true;
        voice.Play();
        body.AddComponent<ParticleSystem>();
        body.AddComponent<TrailRenderer>();
        body.AddComponent<SphereCollider>().IsTrigger = true;
        Rigidbody rigidbody = body.AddComponent<Rigidbody>();
        // Both objects stand at the origin; with gravity the trigger sphere would fall out of the
        // ground box and the contact would end.
        rigidbody.UseGravity = false;
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        return counter;
    }
}
