/*
 * Drives a StepList through begin, add and end calls and checks what Reported holds after each,
 * then uses a weak reference to check that a reported item can be collected once the next step
 * begins.
 */
using System;
using System.Runtime.CompilerServices;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>What a step reports of one kind: what came since the step before began, once, past any capacity.</summary>
public sealed class StepListTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(8)]
    public void AStepReportsWhatCameBeforeItsEndOnceAndWhatCameAfterWithTheNext(int capacity)
    {
        // Three items follow, so capacities 0 and 2 are exceeded while 8 is not.
        var list = new StepList<int>(capacity);
        list.BeginStep();
        list.Add(1);
        list.Add(2);
        list.Add(3);
        list.EndStep();
        Assert.Equal([1, 2, 3], list.Reported.ToArray());

        // Between steps, as a join does.
        list.Add(4);
        Assert.Equal([1, 2, 3], list.Reported.ToArray());
        list.BeginStep();
        Assert.Empty(list.Reported.ToArray());
        list.Add(5);
        list.EndStep();
        Assert.Equal([4, 5], list.Reported.ToArray());

        // Beginning twice without an end between must not bring back 4 and 5.
        list.BeginStep();
        list.BeginStep();
        list.EndStep();
        Assert.Empty(list.Reported.ToArray());
    }

    [Fact]
    public void WhatAStepReportedIsNotHeldOnceTheNextBegins()
    {
        var list = new StepList<object>(4);
        WeakReference reported = AddOne(list);
        list.EndStep();
        list.BeginStep();

        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(reported.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no local in the test's own frame still refers to the item when the
    /// collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference AddOne(StepList<object> list)
    {
        var item = new object();
        list.Add(item);
        return new WeakReference(item);
    }
}
