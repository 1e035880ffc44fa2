using BenchmarkDotNet.Attributes;
using Engine;
using Karnholt.Fixtures;

namespace Karnholt.Benchmarks.World;

/// <summary>One battle frame of sixteen characters with every battle popup open over them (the allocation test's battle).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: FramesPerMeasure)]
public class BattleWindowsFrameBenchmark
{
    /// <summary>Frames of a measure: within the kill feed rows' 4 s, a multiple of the default unroll of 16.</summary>
    public const int FramesPerMeasure = 128;

    private BattleWindowsWork _work = null!;

    /// <summary>Without them, the same battle alone: what the windows add.</summary>
    [Params(false, true)]
    public bool Windows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ClientHost.Boot();
        _work = new BattleWindowsWork(15, Windows);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Reset();

    /// <summary>A frame; every third one after a fight update.</summary>
    [Benchmark]
    public void Frame() => _work.Step();
}
