namespace Engine;

/// <summary>
/// A particle effect as recorded state: playing, paused or stopped, its time, the emission switch and the start
/// rotation new particles take. A system that does not loop stops by itself after its duration. Playing and
/// stopping reach the systems on child objects too, unless told not to.
/// </summary>
public sealed class ParticleSystem : Behaviour, IFrameAdvanced
{
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    /// <summary>Starts playing whenever the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Start rotation of new particles, in radians.</summary>
    public float StartRotation { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsStopped => !IsPlaying && !IsPaused;

    /// <summary>Emitting: playing with emission on.</summary>
    public bool IsEmitting => IsPlaying && EmissionEnabled;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    /// <summary>How many times <see cref="Play"/> started this system from a stop; for tests.</summary>
    public int PlayCount { get; private set; }

    public void Play(bool withChildren = true)
    {
        if (!IsPlaying)
        {
            if (!IsPaused)
            {
                Time = 0f;
                PlayCount++;
            }
            IsPlaying = true;
            IsPaused = false;
        }
        if (withChildren)
        {
            ForChildren(static p => p.Play(false));
        }
    }

    public void Stop(bool withChildren = true)
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
        if (withChildren)
        {
            ForChildren(static p => p.Stop(false));
        }
    }

    public void Pause(bool withChildren = true)
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
        if (withChildren)
        {
            ForChildren(static p => p.Pause(false));
        }
    }

    protected override void OnEnable()
    {
        EngineSystems.Particles.Add(this);
        if (PlayOnAwake)
        {
            Play(false);
        }
    }

    protected override void OnDisable()
    {
        EngineSystems.Particles.Remove(this);
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }

    void IFrameAdvanced.Advance()
    {
        if (!IsPlaying)
        {
            return;
        }
        Time += Engine.Time.FrameDeltaTime;
        if (Time < Duration)
        {
            return;
        }
        if (Loop && Duration > 0f)
        {
            Time = Mathf.Repeat(Time, Duration);
        }
        else
        {
            IsPlaying = false;
            Time = 0f;
        }
    }

    private void ForChildren(System.Action<ParticleSystem> apply) => ForDescendants(Transform, apply);

    private static void ForDescendants(Transform parent, System.Action<ParticleSystem> apply)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            ParticleSystem? p = child.GameObject.GetComponent<ParticleSystem>();
            if (p != null)
            {
                apply(p);
            }
            ForDescendants(child, apply);
        }
    }
}
