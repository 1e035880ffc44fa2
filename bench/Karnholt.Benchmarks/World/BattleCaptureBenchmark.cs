using BenchmarkDotNet.Attributes;
using Karnholt.Benchmarks.Engine;
using Karnholt.Fixtures;

namespace Karnholt.Benchmarks.World;

/// <summary>The frame capture of a battle view: the ground and the characters with their weapons, seen by a tilted camera, mid-run.</summary>
public class BattleCaptureBenchmark : FrameCaptureBenchmark
{
    [Params(30)]
    public int Characters { get; set; }

    protected override void Build()
    {
        var work = new BattleWork(Characters);
        work.AddView();
        for (int i = 0; i < 120; i++)
        {
            work.Step();
        }
    }
}
