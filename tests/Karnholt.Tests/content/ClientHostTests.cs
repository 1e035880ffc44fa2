/*
 * Checks the host that boots the client: adding managers in start-up order, running frames up to a
 * goal or a limit, and pointing the network at a server. The constructor boots the client before
 * each test, and the tests of real managers add the ones they need themselves. The ordering test
 * uses probe entries instead, whose add action only writes a name to a list, so the list shows the
 * order of the adds.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using Core;
using Engine;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class ClientHostTests : KarnholtTest
{
    public ClientHostTests()
        : base(bootsClient: true)
    {
    }

    [Theory]
    [InlineData("C A", "A C")]
    [InlineData("B C A", "A B C")]
    [InlineData("B", "B")]
    public void ASubsetOfManagersIsAddedByTheirNumbersWhateverTheOrderItIsNamedIn(string named, string added)
    {
        var made = new List<string>();
        // Listed out of their numbers too: the numbers decide, not the list.
        BaseManagers.Entry[] entries = [Probe("C", 5, made), Probe("A", 1, made), Probe("B", 2, made)];

        // Naming "C A" picks the entries numbered 5 and 1, so A is added first and the list reads
        // "A C"; B is not named and stays out.
        BaseManagers.AddInOrder(entries, named.Split(' ').Select(ProbeType).ToArray());

        Assert.Equal(added, string.Join(" ", made));
    }

    [Fact]
    public void AManagerOutsideTheBaseInitialisationIsRefusedBeforeAnyIsAdded()
    {
        // The valid TimingManager is named first, so finding it uninitialised afterwards shows
        // that the refusal came before the first add.
        Assert.Throws<ArgumentException>(() => ClientHost.AddManagers(typeof(TimingManager), typeof(ProbeA)));

        Assert.False(TimingManager.IsInitialized());
    }

    [Fact]
    public void TheTasksNamedBeforeTheirTimingStillFindIt()
    {
        // Added as named, the task manager's tick handler would find no timing manager and throw.
        ClientHost.AddManagers(typeof(TaskManager), typeof(TimingManager));

        var task = new Task { DelayTimer = 0.01f };
        task.Launch();
        // The delay of 0.01 s is shorter than this one frame of 1/60 s.
        EngineLoop.RunFrame(Frame);
        Assert.Equal(Task.State.Active, task.CurrentState);
    }

    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 2, false)]
    [InlineData(0, 5, true)]
    public void FramesRunUntilTheGoalOrTheLimitEachOnThePacingsDeltaWithTheWorkAfterIt(int framesToGoal, int limit, bool reached)
    {
        var work = new List<int>();
        Client.Pacing = ClientHost.Stepped(0.25f);

        // The callback receives the frame's number, counted from 1. Goal 3 with limit 2 gives
        // false, work 1 and 2, and 0.5 s on the clock; goal 0 holds at once, so no frame runs.
        bool held = Client.RunUntil(() => Time.FrameCount >= framesToGoal, limit, work.Add);

        Assert.Equal(reached, held);
        int frames = Math.Min(framesToGoal, limit);
        Assert.Equal(Enumerable.Range(1, frames), work);
        Assert.Equal(frames * 0.25f, Time.UnscaledTime, 3);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void PointingAtAServerSetsItsSettingsHostAndPinsItsIdentity(bool endpoint, bool identity)
    {
        IPeerFactory before = NetworkEngine.PeerFactory;
        byte[]? key = identity ? [1, 2, 3] : null;

        ClientHost.PointAt("http://127.0.0.1:1", endpoint ? new IPEndPoint(IPAddress.Loopback, 1) : null, key);

        Assert.Equal("http://127.0.0.1:1", ServerApiConfig.Host);
        // An endpoint or an identity alone is enough to replace the factory, and without a key its
        // ServerIdentity is null.
        if (endpoint || identity)
        {
            Assert.Equal(key, Assert.IsType<PeerFactory>(NetworkEngine.PeerFactory).ServerIdentity);
        }
        else
        {
            Assert.Same(before, NetworkEngine.PeerFactory);
        }
    }

    private static BaseManagers.Entry Probe(string name, int position, List<string> made) =>
        new(position, ProbeType(name), () => made.Add(name));

    private static Type ProbeType(string name) => name switch
    {
        "A" => typeof(ProbeA),
        "B" => typeof(ProbeB),
        _ => typeof(ProbeC),
    };

    private sealed class ProbeA
    {
    }

    private sealed class ProbeB
    {
    }

    private sealed class ProbeC
    {
    }
}
