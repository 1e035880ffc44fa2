using BenchmarkDotNet.Attributes;
using Engine;
using Karnholt.Fixtures;

namespace Karnholt.Benchmarks.World;

/// <summary>
/// One fight update of a full room handled by the mapping, over the fight the allocation test runs: 16 characters,
/// 20 projectiles and 40 pickups in 4 sectors, with the hero's damage, the top chart and the round statistics.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class FightUpdateBenchmark
{
    private FightUpdateWork _work = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Reset();
        _work = new FightUpdateWork();
        for (int i = 0; i < 120; i++)
        {
            _work.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Reset();

    /// <summary>The update's event launched on the bus: the clock, the players and the mapping hear it.</summary>
    [Benchmark]
    public void Update() => _work.Apply();
}
