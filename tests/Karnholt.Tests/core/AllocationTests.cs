using System;
using System.Collections;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core;

/// <summary>The kernel's hot paths allocate nothing in steady state (a count of bytes, not a time).</summary>
public sealed class AllocationTests : KarnholtTest
{
    private sealed class Beat : Event
    {
    }

    private sealed class Counter
    {
        public int Count { get; private set; }

        public void OnBeat(Beat beat) => Count++;

        public void OnTick() => Count++;

        public IEnumerator Idle()
        {
            while (true)
            {
                Count++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("event dispatch")]
    [InlineData("tick pass")]
    [InlineData("runner pass")]
    public void AHundredOfEachAllocateNothingInSteadyState(string path)
    {
        GlobalContext.Instance.Add<TimingManager>();
        var counter = new Counter();
        var observers = new EventObserver<Beat>[100];
        var beat = new Beat();
        for (int i = 0; i < 100; i++)
        {
            switch (path)
            {
                case "event dispatch":
                    observers[i] = new EventObserver<Beat>();
                    observers[i].Subscribe(counter.OnBeat);
                    break;
                case "tick pass":
                    _ = new TimingUpdate(counter.OnTick);
                    break;
                default:
                    TimingManager.Instance!.StartCoroutine(counter.Idle());
                    break;
            }
        }
        Action step = path == "event dispatch" ? beat.Launch : () => EngineLoop.RunFrame(Frame);
        for (int i = 0; i < 60; i++)
        {
            step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(counter.Count >= 66_000);
        GC.KeepAlive(observers);
    }
}
