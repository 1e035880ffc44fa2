using BenchmarkDotNet.Attributes;
using Core;
using Engine;
using Karnholt.Fixtures;

namespace Karnholt.Benchmarks.Core;

/// <summary>
/// The kernel's hot paths over a hundred of each: one event launched to its observers; the frame tick of
/// <see cref="TimingManager"/> over its tick handlers; its after-frame tick, a runner pass alone, over routines
/// that yield nothing (so the pass steps each of them).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class KernelPassBenchmark
{
    private readonly KernelWork _work = new();
    private readonly KernelWork.Beat _beat = new();
    private EventObserver<KernelWork.Beat>[] _observers = [];
    private TimingManager _timing = null!;

    [Params(100)]
    public int Count { get; set; }

    [GlobalSetup(Target = nameof(EventDispatch))]
    public void SetupObservers()
    {
        Reset();
        _observers = new EventObserver<KernelWork.Beat>[Count];
        for (int i = 0; i < Count; i++)
        {
            _observers[i] = new EventObserver<KernelWork.Beat>();
            _observers[i].Subscribe(_work.OnBeat);
        }
    }

    [GlobalSetup(Target = nameof(HandlerPass))]
    public void SetupHandlers()
    {
        Reset();
        for (int i = 0; i < Count; i++)
        {
            _ = new TimingUpdate(_work.OnTick);
        }
    }

    [GlobalSetup(Target = nameof(RunnerPass))]
    public void SetupRoutines()
    {
        Reset();
        for (int i = 0; i < Count; i++)
        {
            _timing.StartCoroutine(_work.Idle());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Reset();

    [Benchmark]
    public void EventDispatch() => _beat.Launch();

    [Benchmark]
    public void HandlerPass() => _timing.Update();

    [Benchmark]
    public void RunnerPass() => _timing.LateUpdate();

    private void Reset()
    {
        EngineHost.Reset();
        GlobalContext.Instance.Add<TimingManager>();
        _timing = TimingManager.Instance!;
    }
}
