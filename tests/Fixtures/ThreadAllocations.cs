using System;

namespace Karnholt.Fixtures;

/// <summary>
/// What the current thread allocates over a stretch of code. A collection, which any other thread of the test run can
/// set off, retires this thread's allocation context and counts its unused rest (up to a few kilobytes) as allocated:
/// a stretch that allocates nothing is started with the context already empty, so that nothing can be retired in it.
/// </summary>
public static class ThreadAllocations
{
    /// <summary>Empties the thread's allocation context and returns the count to measure from.</summary>
    public static long Start()
    {
        GC.Collect(0);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The bytes allocated since <paramref name="start"/>, a value of <see cref="Start"/>.</summary>
    public static long Since(long start) => GC.GetAllocatedBytesForCurrentThread() - start;
}
