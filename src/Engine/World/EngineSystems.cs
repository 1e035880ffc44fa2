using System;
using Engine.UI;

namespace Engine;

/// <summary>
/// The engine's own per-frame and per-step systems: the physics step, then once a frame after the updates the
/// UI (touches, clicks, layout), animators, particle systems, trails and audio. Holds their registries and hooks
/// them into the loop again after every reset.
/// </summary>
internal static class EngineSystems
{
    public static readonly CallbackList Animators = new();
    public static readonly CallbackList Particles = new();
    public static readonly CallbackList Trails = new();
    public static readonly CallbackList AudioSources = new();

    public static void Reset()
    {
        Animators.Clear();
        Particles.Clear();
        Trails.Clear();
        AudioSources.Clear();
        PhysicsWorld.Reset();
        Camera.ResetAll();
        AudioListener.ResetAll();
        AudioLog.Reset();
        QualitySettings.Reset();
        UiSystem.Reset();
        EngineLoop.PhysicsStep += PhysicsWorld.Step;
        EngineLoop.SystemsUpdate += Update;
    }

    private static void Update()
    {
        UiSystem.Update();
        AdvanceAll(Animators);
        AdvanceAll(Particles);
        AdvanceAll(Trails);
        AdvanceAll(AudioSources);
    }

    private static void AdvanceAll(CallbackList members)
    {
        ReadOnlySpan<Behaviour> live = members.Snapshot();
        for (int i = 0; i < live.Length; i++)
        {
            if (live[i].Live)
            {
                ((IFrameAdvanced)live[i]).Advance();
            }
        }
    }
}
