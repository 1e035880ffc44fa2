using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Karnholt.Benchmarks.Engine;

/// <summary>The three measures of a frame capture, over the scene a subclass builds at 1280 × 720.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public abstract class FrameCaptureBenchmark
{
    private FrameRenderer _renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Reset();
        Screen.SetResolution(1280, 720);
        Build();
        _renderer = ScreenCapture.Renderer;
        _renderer.Render();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Reset();

    /// <summary>Drawing the frame into the kept surface.</summary>
    [Benchmark]
    public int Render()
    {
        _renderer.Render();
        return _renderer.Width;
    }

    /// <summary>Encoding the last frame as PNG.</summary>
    [Benchmark]
    public byte[] Encode() => _renderer.EncodePng();

    /// <summary>The public call: both.</summary>
    [Benchmark]
    public byte[] Capture() => ScreenCapture.CapturePng();

    /// <summary>The scene, on an engine just reset, with frames run as far as it needs.</summary>
    protected abstract void Build();
}
