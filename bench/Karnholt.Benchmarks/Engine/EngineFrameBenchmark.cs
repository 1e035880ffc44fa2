using BenchmarkDotNet.Attributes;
using Engine;
using Karnholt.Fixtures;

namespace Karnholt.Benchmarks.Engine;

/// <summary>One frame of the engine loop over the busy scene the allocation test runs.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class EngineFrameBenchmark
{
    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Reset();
        BusyScene.Build(Behaviours);
        EngineLoop.RunFrames(60, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Reset();

    [Benchmark]
    public void Frame() => EngineLoop.RunFrame(1f / 60f);
}
