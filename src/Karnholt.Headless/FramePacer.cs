using System.Threading;
using Engine;

namespace Karnholt.Headless;

/// <summary>Paces frames in real time on the engine's monotonic clock; the host's one place that sleeps.</summary>
internal sealed class FramePacer
{
    private const double MaxFrameSeconds = 0.1;

    private readonly double _frameSeconds;
    private double _next;
    private double _last;

    public FramePacer(int framesPerSecond)
    {
        _frameSeconds = 1.0 / framesPerSecond;
        _last = Clock.MonotonicSeconds;
        _next = _last + _frameSeconds;
    }

    /// <summary>Waits for the next frame's slot and returns the real seconds since the previous frame.</summary>
    public float WaitForNextFrame()
    {
        double now = Clock.MonotonicSeconds;
        while (now < _next)
        {
            int ms = (int)((_next - now) * 1000.0);
#pragma warning disable RS0030 // real-time pacing is what the host is for
            Thread.Sleep(ms > 1 ? ms - 1 : 0);
#pragma warning restore RS0030
            now = Clock.MonotonicSeconds;
        }
        // A stalled machine catches up from now instead of bursting frames.
        _next = now - _next > MaxFrameSeconds ? now + _frameSeconds : _next + _frameSeconds;
        double delta = now - _last;
        _last = now;
        return (float)(delta > MaxFrameSeconds ? MaxFrameSeconds : delta);
    }
}
