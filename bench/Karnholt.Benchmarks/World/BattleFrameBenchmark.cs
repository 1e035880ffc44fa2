using BenchmarkDotNet.Attributes;
using Engine;
using Karnholt.Fixtures;

namespace Karnholt.Benchmarks.World;

/// <summary>
/// One battle frame over the battle the allocation test runs: characters running under interpolation and swinging
/// their weapons, projectiles circling them, pickups coming, resting and being taken from their pools.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: FramesPerVolley)]
public class BattleFrameBenchmark
{
    /// <summary>Frames measured after each volley: a multiple of the default unroll of 16, and with the setup's frames within a projectile's 1200.</summary>
    public const int FramesPerVolley = 1024;

    private const int SettleFrames = 30;

    private BattleWork _work = null!;

    [Params(30)]
    public int Characters { get; set; }

    [Params(60)]
    public int Projectiles { get; set; }

    [Params(40)]
    public int Pickups { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Reset();
        _work = new BattleWork(Characters, Projectiles, Pickups);
        for (int i = 0; i < 120; i++)
        {
            _work.Step();
        }
    }

    /// <summary>A projectile lives at most 1200 frames: each measure starts from a new volley, settled, outside the measure.</summary>
    [IterationSetup]
    public void Volley()
    {
        _work.Fire();
        for (int i = 0; i < SettleFrames; i++)
        {
            _work.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Reset();

    /// <summary>A frame; every third one after a fight update.</summary>
    [Benchmark]
    public void Frame() => _work.Step();
}
