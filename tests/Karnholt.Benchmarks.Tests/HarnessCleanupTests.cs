using System;
using System.Threading.Tasks;
using Karnholt.Benchmarks.Realtime;
using Xunit;

namespace Karnholt.Benchmarks.Tests;

/// <summary>A benchmark process ends by itself: a harness's set-up, a few of its calls and its cleanup end in time.</summary>
public sealed class HarnessCleanupTests
{
    private const int Calls = 3;

    /// <summary>Four Kestrel hosts started and stopped on a loaded machine; a cleanup that waits on an open socket never ends.</summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task TheRoundTripsSetUpRunAndCleanUpWithinTheBound()
    {
        await Task.Run(async () =>
        {
            using var bench = new RealtimeRoundTripBenchmarks();
            bench.Setup();
            Func<int>[] rows =
            [
                bench.Peer, bench.PeerEncrypted, bench.WebSocketPeer, bench.WebSocketPeerEncrypted,
                bench.WebSocketPeerOnKestrelSockets, bench.WebSocketPeerOnKestrelSocketsWithoutQueues,
            ];
            int answers = 0;
            for (int call = 1; call <= Calls; call++)
            {
                Assert.Equal(21, await bench.BareWebSocket());
                Assert.Equal(call, bench.BareLiteNetLib());
                foreach (Func<int> row in rows)
                {
                    // Each row's round trip is one answer more, whichever peer it went through.
                    Assert.Equal(++answers, row());
                }
            }
        }).WaitAsync(Bound);
    }

    [Fact]
    public async Task TheWakeRoundTripsSetUpRunAndCleanUpWithinTheBound()
    {
        await Task.Run(() =>
        {
            using var bench = new WebSocketWakeBenchmarks();
            bench.Setup();
            for (int call = 0; call < Calls; call++)
            {
                Assert.Equal(21, bench.AsyncEnds());
                Assert.Equal(21, bench.PolledServer());
                Assert.Equal(23, bench.PolledEnds());
            }
        }).WaitAsync(Bound);
    }
}
