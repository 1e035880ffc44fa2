/*
 * Models playback with two independent tracks: the clip, tracked by a flag and a position, and one
 * countdown for one-shots. Enabling the component registers it with EngineSystems, whose frame
 * update then calls Advance to move both tracks on. Disabling unregisters it and clears both. Play
 * and PlayOneShot only set this state and record the start, so finishing depends on Advance
 * running.
 */
using System;

namespace Engine;

/// <summary>
/// Plays clips as recorded state: <see cref="IsPlaying"/> lasts the clip's length over pitch on game time (a
/// looping clip plays until stopped), one-shots overlap and keep it true too. Every start is written to the
/// <see cref="AudioLog"/>. Deactivating the object stops it.
/// </summary>
public sealed class AudioSource : Behaviour, IFrameAdvanced
{
    private float _volume = 1f;
    /// <summary>
    /// Seconds until the longest-running one-shot ends; zero or slightly below means none is left.
    /// </summary>
    private float _oneShotLeft;
    private bool _clipPlaying;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Mathf.Clamp01(value);
    }

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public bool IsPaused { get; private set; }

    public bool IsPlaying => _clipPlaying || _oneShotLeft > 0f;

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning("Can not play a disabled audio source on " + Name);
            return;
        }
        if (Clip == null)
        {
            return;
        }
        Time = 0f;
        IsPaused = false;
        _clipPlaying = true;
        AudioLog.Record(new AudioPlay(this, Clip, _volume, Mute, false, Engine.Time.GameTime));
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning("Can not play a disabled audio source on " + Name);
            return;
        }
        // Overlapping one-shots share one countdown, so the later end wins: with 1.5 s left, a 2 s
        // clip at pitch 2 needs 1 s and 1.5 stays. Later pitch changes do not alter it.
        _oneShotLeft = MathF.Max(_oneShotLeft, clip.Length / PitchOrOne());
        AudioLog.Record(new AudioPlay(this, clip, _volume * volumeScale, Mute, true, Engine.Time.GameTime));
    }

    public void Stop()
    {
        _clipPlaying = false;
        _oneShotLeft = 0f;
        IsPaused = false;
        Time = 0f;
    }

    public void Pause()
    {
        // Holds only the clip; one-shots run on, so IsPlaying may stay true.
        if (_clipPlaying)
        {
            _clipPlaying = false;
            IsPaused = true;
        }
    }

    public void UnPause()
    {
        if (IsPaused)
        {
            IsPaused = false;
            _clipPlaying = true;
        }
    }

    protected override void OnEnable()
    {
        EngineSystems.AudioSources.Add(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        EngineSystems.AudioSources.Remove(this);
        Stop();
    }

    void IFrameAdvanced.Advance()
    {
        if (AudioListener.Pause)
        {
            return;
        }
        float dt = Engine.Time.FrameDeltaTime;
        // Counted before the clip check, so one-shots run out even when no clip is playing.
        if (_oneShotLeft > 0f)
        {
            _oneShotLeft -= dt;
        }
        if (!_clipPlaying || Clip == null)
        {
            return;
        }
        Time += dt * PitchOrOne();
        if (Time < Clip.Length)
        {
            return;
        }
        // A 2 s clip at 2.1 wraps to 0.1, keeping the overshoot; a zero-length clip ends even when
        // looping.
        if (Loop && Clip.Length > 0f)
        {
            Time = Mathf.Repeat(Time, Clip.Length);
        }
        else
        {
            _clipPlaying = false;
            Time = 0f;
        }
    }

    /// <summary>
    /// Negative pitch counts by its size, and the floor prevents division by zero: at pitch 0 a 1 s
    /// clip lasts 1000 s.
    /// </summary>
    private float PitchOrOne() => MathF.Abs(Pitch) > 1e-3f ? MathF.Abs(Pitch) : 1e-3f;
}
