namespace Engine;

/// <summary>
/// Frame and game time. Inside a physics step <see cref="DeltaTime"/> is the fixed step and
/// <see cref="GameTime"/> the time of that step, as a physics callback expects.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _fixedDeltaTime = DefaultFixedDeltaTime;
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame, or the fixed step inside a physics step.</summary>
    public static float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, whatever the phase.</summary>
    public static float FrameDeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>Scaled seconds since start: frame time, or the step's time inside a physics step.</summary>
    public static float GameTime => (float)(InFixedStep ? FixedTimeExact : FrameTimeExact);

    /// <summary>Scaled seconds since start at the start of this frame.</summary>
    public static float FrameTime => (float)FrameTimeExact;

    public static float FixedTime => (float)FixedTimeExact;

    public static float UnscaledTime => (float)UnscaledTimeExact;

    /// <summary>Seconds of the monotonic clock since the engine started.</summary>
    public static float RealTime => (float)(Clock.MonotonicSeconds - RealOrigin);

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    public static int FrameCount { get; private set; }

    /// <summary>Physics steps made since start.</summary>
    public static int FixedStepCount { get; private set; }

    public static bool InFixedStep { get; private set; }

    internal static double FrameTimeExact { get; private set; }

    internal static double FixedTimeExact { get; private set; }

    internal static double UnscaledTimeExact { get; private set; }

    private static double RealOrigin { get; set; }

    internal static void Reset()
    {
        _fixedDeltaTime = DefaultFixedDeltaTime;
        _timeScale = 1f;
        FrameDeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FrameCount = 0;
        FixedStepCount = 0;
        InFixedStep = false;
        FrameTimeExact = 0;
        FixedTimeExact = 0;
        UnscaledTimeExact = 0;
        RealOrigin = Clock.MonotonicSeconds;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = unscaledDelta * _timeScale;
        UnscaledTimeExact += unscaledDelta;
        FrameTimeExact += FrameDeltaTime;
        FrameCount++;
    }

    internal static bool NextFixedStepDue() => FixedTimeExact + _fixedDeltaTime <= FrameTimeExact + 1e-6;

    internal static void BeginFixedStep()
    {
        FixedTimeExact += _fixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
    }

    internal static void EndFixedStep() => InFixedStep = false;

    /// <summary>Drops physics time the loop could not catch up with, so a stall does not cause a burst later.</summary>
    internal static void DropFixedBacklog()
    {
        double behind = FrameTimeExact - FixedTimeExact;
        if (behind >= _fixedDeltaTime)
        {
            FixedTimeExact += System.Math.Floor(behind / _fixedDeltaTime) * _fixedDeltaTime;
        }
    }
}
