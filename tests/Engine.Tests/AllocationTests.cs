/*
 * Warms a busy scene up for 60 frames, then requires 600 more to add nothing to the allocation
 * count, which starts after the warm-up.
 */
using Karnholt.Fixtures;
using Xunit;

namespace Engine.Tests;

public sealed class AllocationTests : EngineTest
{
    [Fact]
    public void ABusyFrameAllocatesNothingInSteadyState()
    {
        BusyScene.Build(1000);
        EngineLoop.RunFrames(60, Frame); // warm-up: starts, snapshots, JIT

        long before = ThreadAllocations.Start();
        EngineLoop.RunFrames(600, Frame);
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
    }
}
