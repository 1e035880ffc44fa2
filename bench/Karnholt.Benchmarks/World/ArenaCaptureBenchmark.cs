using Karnholt.Benchmarks.Engine;
using Karnholt.Fixtures;

namespace Karnholt.Benchmarks.World;

/// <summary>The frame capture of the first arena from the follow camera's rest: its culled sector meshes, large objects and spawn zones.</summary>
public class ArenaCaptureBenchmark : FrameCaptureBenchmark
{
    protected override void Build()
    {
        var work = new CullingWork();
        for (int i = 0; i < 120; i++)
        {
            work.Step();
        }
    }
}
