using System;
using System.Linq;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.World.Map;

/// <summary>A map scene's frame with its culling at work allocates nothing in steady state (a count of bytes, not a time).</summary>
public sealed class CullingAllocationTests : KarnholtTest
{
    [Fact]
    public void AFrameOfTheArenaUnderACirclingCameraAllocatesNothing()
    {
        var work = new CullingWork();
        for (int i = 0; i < 120; i++)
        {
            work.Step();
        }
        int changes = work.Changes;
        int shownBefore = work.Checker.SectorRoots.Count(r => r!.ActiveSelf);

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 600; i++)
        {
            work.Step();
        }
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
        // The load is real: the first sector came and went, and part of the map is out of view.
        Assert.True(work.Changes - changes >= 2, "the first sector changed " + (work.Changes - changes) + " times");
        Assert.InRange(shownBefore, 20, 99);
        Assert.Empty(Logged(Engine.LogType.Error));
    }
}
