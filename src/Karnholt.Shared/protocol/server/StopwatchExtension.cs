using System.Diagnostics;

namespace Karnholt.Server;

public static class StopwatchExtension
{
    /// <summary>Stops, resets and starts the stopwatch.</summary>
    public static void Restart(Stopwatch stopwatch)
    {
        stopwatch.Stop();
        stopwatch.Reset();
        stopwatch.Start();
    }
}
