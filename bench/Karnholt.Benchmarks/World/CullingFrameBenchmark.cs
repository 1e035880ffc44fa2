using BenchmarkDotNet.Attributes;
using Engine;
using Karnholt.Fixtures;

namespace Karnholt.Benchmarks.World;

/// <summary>One frame of the first arena with its camera circling the middle: the culling's pass over its 100 sectors and the frame around it.</summary>
[MemoryDiagnoser]
public class CullingFrameBenchmark
{
    private CullingWork _work = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Reset();
        _work = new CullingWork();
        for (int i = 0; i < 120; i++)
        {
            _work.Step();
        }
    }

    [Benchmark]
    public void Frame() => _work.Step();
}
