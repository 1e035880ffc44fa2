using System;
using System.Threading;

namespace Realtime.Tests.Support;

/// <summary>Services the ends of a test until a condition holds or the iteration bound passes; never waits without bound.</summary>
internal static class Pump
{
    /// <summary>About five seconds on loopback: an upper bound only, well above what any step needs.</summary>
    public const int DefaultIterations = 5000;

    public static bool Until(Func<bool> condition, params Action[] services) => Until(condition, DefaultIterations, services);

    public static bool Until(Func<bool> condition, int maxIterations, params Action[] services)
    {
        for (int i = 0; i < maxIterations; i++)
        {
            foreach (Action service in services)
            {
                service();
            }

            if (condition())
            {
                return true;
            }

            Pause();
        }

        return false;
    }

    /// <summary>Services for a fixed count of iterations, for tests that show that something does not happen.</summary>
    public static void For(int iterations, params Action[] services) => Until(() => false, iterations, services);

    private static void Pause()
    {
#pragma warning disable RS0030 // The one wait of the socket tests: a datagram needs a moment to cross loopback; bounded by the count above.
        Thread.Sleep(1);
#pragma warning restore RS0030
    }
}
