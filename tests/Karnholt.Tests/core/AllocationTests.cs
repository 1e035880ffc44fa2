/*
 * Drives a hundred observers, tick updates or coroutines through one repeated step, and requires
 * that 600 steps allocate no bytes once 60 warm-up steps have run.
 */
using System;
using Core;
using Engine;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Core;

/// <summary>The kernel's hot paths allocate nothing in steady state (a count of bytes, not a time).</summary>
public sealed class AllocationTests : KarnholtTest
{
    [Theory]
    [InlineData("event dispatch")]
    [InlineData("tick pass")]
    [InlineData("runner pass")]
    public void AHundredOfEachAllocateNothingInSteadyState(string path)
    {
        Add<TimingManager>();
        var work = new KernelWork();
        var observers = new EventObserver<KernelWork.Beat>[100];
        var beat = new KernelWork.Beat();
        for (int i = 0; i < 100; i++)
        {
            switch (path)
            {
                case "event dispatch":
                    observers[i] = new EventObserver<KernelWork.Beat>();
                    observers[i].Subscribe(work.OnBeat);
                    break;
                case "tick pass":
                    _ = new TimingUpdate(work.OnTick);
                    break;
                default:
                    TimingManager.Instance!.StartCoroutine(work.Idle());
                    break;
            }
        }
        // The delegate is made once, before measuring, so creating it is not counted.
        Action step = path == "event dispatch" ? beat.Launch : () => EngineLoop.RunFrame(Frame);
        // First-run costs such as growing buffers fall here, ahead of the first reading.
        for (int i = 0; i < 60; i++)
        {
            step();
        }

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 600; i++)
        {
            step();
        }
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
        // Proves the work really ran: 660 steps, warm-up included, times 100 receivers is 66,000.
        Assert.True(work.Count >= 66_000);
        // Keeps the observers reachable until the end, so none can be collected during the run.
        GC.KeepAlive(observers);
    }
}
