using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Karnholt.Fixtures;

namespace Karnholt.Benchmarks.World;

/// <summary>The frame capture of a battle view at 1280 × 720: the ground and thirty characters with their weapons, seen by a tilted camera.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class BattleCaptureBenchmark
{
    private FrameRenderer _renderer = null!;

    [Params(30)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Reset();
        Screen.SetResolution(1280, 720);
        var work = new BattleWork(Characters);
        work.AddView();
        for (int i = 0; i < 120; i++)
        {
            work.Step();
        }
        _renderer = ScreenCapture.Renderer;
        _renderer.Render();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Reset();

    [Benchmark]
    public int Render()
    {
        _renderer.Render();
        return _renderer.Width;
    }

    [Benchmark]
    public byte[] Encode() => _renderer.EncodePng();

    [Benchmark]
    public byte[] Capture() => ScreenCapture.CapturePng();
}
