/*
 * Checks the Animator's clock, events, parameters and layers. Body puts an Animator with three
 * states and an Observer on one object; the Animator passes its events to the Observer, which
 * records them and can run a reaction. Tests play a state, step EngineLoop by fixed amounts and
 * compare the names heard with the normalised time, which is elapsed time divided by state length.
 * Event positions are normalised too.
 */
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests.World;

public sealed class AnimatorTests : EngineTest
{
    private sealed class Observer : Behaviour, IAnimationEventReceiver
    {
        public List<string> Heard { get; } = new();

        public System.Action<string>? Then { get; set; }

        public void OnAnimationEvent(string name)
        {
            // Recorded before the reaction runs, so an event whose handler deactivates the object
            // is still in the list.
            Heard.Add(name);
            Then?.Invoke(name);
        }
    }

    private static (Animator Animator, Observer Observer) Body()
    {
        var go = new GameObject("Body");
        Animator animator = go.AddComponent<Animator>();
        // The event at 0.6 of a 0.5 s state falls due at 0.3 s.
        animator.DefineState("start_attack_right", 0.5f, false, new AnimationEvent(0.6f, "OnAttackAnimationDone"));
        animator.DefineState("idle_walk", 1f, true, new AnimationEvent(0.5f, "OnAnimationRandomize"));
        animator.DefineState("HideWindow", 0.3f, false, new AnimationEvent(1f, "DisableDelayed"));
        return (animator, go.AddComponent<Observer>());
    }

    [Fact]
    public void AnEventFiresOnceWhenTheStatesTimePassesIt()
    {
        (Animator animator, Observer observer) = Body();
        animator.Play(Animator.StringToHash("start_attack_right"), 0, 0.00001f);

        EngineLoop.RunFrames(17, 1f / 60f); // 0.283 s, normalised 0.567
        Assert.Empty(observer.Heard);
        // Another second takes the state well past its end, to about 2.57 lengths, yet a state
        // that does not loop fires its event only once.
        EngineLoop.RunFrames(60, 1f / 60f);

        Assert.Equal(new[] { "OnAttackAnimationDone" }, observer.Heard);
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("start_attack_right"));
        Assert.True(info.NormalizedTime > 1f);
    }

    [Fact]
    public void AJumpPastAnEventDoesNotFireItAndALoopFiresItEveryCycle()
    {
        (Animator animator, Observer observer) = Body();
        // Starts exactly at the event's own position of 1, which counts as already passed.
        animator.Play("HideWindow", 0, 1f);
        EngineLoop.RunFrames(30, 1f / 60f);
        Assert.Empty(observer.Heard);

        animator.Play("idle_walk");
        EngineLoop.RunFor(2.75f, 0.05f);
        // A one-second loop run for 2.75 s passes 0.5, 1.5 and 2.5, so the event is heard three
        // times. The normalised time keeps counting whole cycles rather than wrapping to 0.75.
        Assert.Equal(3, observer.Heard.Count);
        Assert.Equal(2.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void AHandlerThatDeactivatesTheObjectStopsTheAnimatorThere()
    {
        (Animator animator, Observer observer) = Body();
        observer.Then = name => observer.GameObject.SetActive(false);
        animator.Play("HideWindow", 0, 0.00001f);
        // The event at the end of the 0.3 s state deactivates the object on the way; the remaining
        // frames must neither fire it again nor move the time.
        EngineLoop.RunFor(0.5f, 1f / 60f);
        Assert.Equal(new[] { "DisableDelayed" }, observer.Heard);
        Assert.False(animator.GameObject.ActiveSelf);
        float at = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        EngineLoop.RunFrames(10, 1f / 60f);
        Assert.Equal(at, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void TimeFollowsTheTimeScaleUnlessTheAnimatorRunsUnscaled()
    {
        (Animator scaled, _) = Body();
        (Animator unscaled, _) = Body();
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        scaled.Play("idle_walk");
        unscaled.Play("idle_walk");
        // Stops scaled time only: ten frames of 0.05 s still bring the unscaled one-second state
        // to 0.5.
        Time.TimeScale = 0f;

        EngineLoop.RunFrames(10, 0.05f);

        Assert.Equal(0f, scaled.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(0.5f, unscaled.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void ParametersAndLayersKeepTheirValues()
    {
        (Animator animator, _) = Body();
        animator.SetFloat("VSpeed", 0.6f);
        animator.SetInteger(Animator.StringToHash("RandomIdle"), 3);
        animator.SetBool("Dead", true);
        // Playing on layer 2 raises the count to three and leaves layer 1 without a state, which
        // reads as name hash 0.
        animator.Play("idle_walk", 2, 0.25f);

        // Values set by name are read by hash and the other way round, so both forms must reach
        // the same entry. A name never set reads as 0.
        Assert.Equal(0.6f, animator.GetFloat(Animator.StringToHash("VSpeed")));
        Assert.Equal(3, animator.GetInteger("RandomIdle"));
        Assert.True(animator.GetBool("Dead"));
        Assert.Equal(0f, animator.GetFloat("Missing"));
        Assert.Equal(3, animator.LayerCount);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(2).NormalizedTime);
        Assert.Equal(0, animator.GetCurrentAnimatorStateInfo(1).ShortNameHash);
    }

    [Fact]
    public void NamesHashTheSameWayEveryRunAndAnUnknownStateIsRefused()
    {
        // A literal pins the hash across processes, which comparing two calls in one run could not
        // do. The constant exceeds int's range, so the cast needs unchecked to compile.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(string.Empty));
        Assert.NotEqual(Animator.StringToHash("ShowWindow"), Animator.StringToHash("HideWindow"));
        (Animator animator, _) = Body();
        animator.Play("ShowWindow");
        Assert.True(EngineLog.Contains(LogType.Warning, "no state"));
        // The refused state leaves the layer as it was, with no current state.
        Assert.Equal(0, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }
}
