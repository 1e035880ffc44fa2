using System;
using System.Threading;
using Engine;

namespace Karnholt.Fixtures;

/// <summary>
/// Waits for work that runs in real time (a transfer on the thread pool), a bounded number of times, with a
/// millisecond of real time between two tries. Frames are short, so game-time limits stay far away.
/// </summary>
public static class FramePump
{
    /// <summary>About ten seconds of real time: an upper bound only, well above what a loopback answer needs.</summary>
    public const int MaxTries = 10_000;

    public const float ShortFrame = 0.001f;

    /// <summary>Runs frames until <paramref name="condition"/> holds; true when it did.</summary>
    public static bool RunFramesUntil(Func<bool> condition, float deltaTime = ShortFrame) =>
        Until(condition, () => EngineLoop.RunFrame(deltaTime));

    /// <summary>Waits without running frames, for tests of what the main thread does not yet see.</summary>
    public static bool WaitUntil(Func<bool> condition) => Until(condition, static () => { });

    /// <summary>
    /// The pacing of a client host for work on real sockets: frames of <paramref name="deltaTime"/>, each after a
    /// millisecond of real time. The host's frame limit bounds it; <see cref="MaxTries"/> frames is ten seconds.
    /// </summary>
    public static Func<float> Paced(float deltaTime) => () =>
    {
        Pause();
        return deltaTime;
    };

    /// <summary>
    /// The pacing of a client host that keeps the server's time: each frame lasts the real time since the one before
    /// (a millisecond at least), as a device's frames do, so the client's timers and a server's clock agree.
    /// </summary>
    public static Func<float> RealTime()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return () =>
        {
            Pause();
            float elapsed = (float)watch.Elapsed.TotalSeconds;
            watch.Restart();
            return elapsed;
        };
    }

    private static bool Until(Func<bool> condition, Action step)
    {
        for (int i = 0; i < MaxTries; i++)
        {
            if (condition())
            {
                return true;
            }
            step();
            Pause();
        }
        return condition();
    }

    private static void Pause()
    {
#pragma warning disable RS0030 // the one real-time pause of the web tests: the transfer needs a moment; bounded by the callers
        Thread.Sleep(1);
#pragma warning restore RS0030
    }
}
