using BenchmarkDotNet.Attributes;
using Engine;
using Karnholt.Fixtures;

namespace Karnholt.Benchmarks.World;

/// <summary>One battle frame over the battle the allocation test runs: characters with weapons running under interpolation.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class BattleFrameBenchmark
{
    private BattleWork _work = null!;

    [Params(30)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Reset();
        _work = new BattleWork(Characters);
        for (int i = 0; i < 120; i++)
        {
            _work.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Reset();

    /// <summary>A frame; every third one after a fight update's snapshots.</summary>
    [Benchmark]
    public void Frame() => _work.Step();
}
