/*
 * Drives three audio sources as a small state machine: Idle, Start, CenterLoop, Finish and back to
 * Idle. Play only refreshes a countdown and leaves Idle; the other transitions happen in Update,
 * which the owner has to call regularly with the elapsed time. A missing source counts as one that
 * has already ended, so its stage is passed on the next Update.
 */
using System;
using Engine;

namespace Core;

/// <summary>A sound with a start, a loop and an end: the loop lasts while <see cref="Play"/> keeps coming sooner than <see cref="MaxDelayPeriod"/>.</summary>
public sealed class ComplexSoundSource
{
    private AudioSource? _centerLoopSound;
    private float _stopTimer;

    public enum State
    {
        Idle = 0,
        Start = 1,
        CenterLoop = 2,
        Finish = 3,
    }

    public AudioSource? StartSound { get; set; }

    public AudioSource? CenterLoopSound
    {
        get => _centerLoopSound;
        set
        {
            _centerLoopSound = value;
            if (value != null)
            {
                value.Loop = true;
            }
        }
    }

    public AudioSource? FinishSound { get; set; }

    public State ActiveState { get; private set; } = State.Idle;

    public float MaxDelayPeriod { get; set; } = 0.16f;

    public void Play()
    {
        // Refreshed in every state, but a call during Finish does not restart the sound; that
        // takes a call after Idle is reached.
        _stopTimer = MaxDelayPeriod;
        if (ActiveState == State.Idle)
        {
            StartSound?.Play();
            ActiveState = State.Start;
        }
    }

    public void Update(float dt)
    {
        _stopTimer -= dt;
        switch (ActiveState)
        {
            case State.Idle:
                break;
            case State.Start:
                // The countdown is not consulted here, so even a single Play lets the start sound
                // run out and enters the loop.
                if (StartSound == null || !StartSound.IsPlaying)
                {
                    _centerLoopSound?.Play();
                    ActiveState = State.CenterLoop;
                }
                break;
            case State.CenterLoop:
                // With the default 0.16 and steps of 0.05 the timer reads 0.11, 0.06, 0.01, -0.04,
                // so the fourth Update after the last Play ends the loop.
                if (_stopTimer <= 0f)
                {
                    _centerLoopSound?.Stop();
                    FinishSound?.Play();
                    ActiveState = State.Finish;
                }
                break;
            case State.Finish:
                if (FinishSound == null || !FinishSound.IsPlaying)
                {
                    ActiveState = State.Idle;
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(ActiveState), ActiveState, null);
        }
    }

    public bool IsFinishing() => ActiveState == State.Finish;
}
