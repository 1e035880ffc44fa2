using System;
using System.Threading;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>Services the server and its clients until a condition holds or the bound passes; never waits without bound.</summary>
internal static class Pump
{
    /// <summary>About ten seconds on loopback: an upper bound only, far above what an answer needs.</summary>
    public const int MaxIterations = 10_000;

    public static bool Until(Func<bool> condition, Action service, int maxIterations = MaxIterations)
    {
        for (int i = 0; i < maxIterations; i++)
        {
            service();
            if (condition())
            {
                return true;
            }
#pragma warning disable RS0030 // the one wait of the socket tests: a datagram needs a moment to cross loopback; bounded by the count above
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
        return false;
    }

    /// <summary>Services a fixed number of times, for tests that show that something does not arrive.</summary>
    public static void For(int iterations, Action service) => Until(static () => false, service, iterations);
}
