using System;
using System.Diagnostics;
using System.Net;
using System.Threading.Tasks;
using Realtime.Tests.Support;
using Realtime.Transport;
using Xunit;

namespace Realtime.Tests;

/// <summary>A server that waits for traffic wakes as a request comes, however long it would wait otherwise.</summary>
public sealed class PeerServerWaitTests
{
    private const int LongWaitMilliseconds = 5000;
    private const int WakeBoundMilliseconds = 200;

    [Fact]
    public void TheUdpListenerWaitsOnLiteNetLibsOwnSocket()
    {
        // LiteNetLib does not expose it; a version that moved the field would leave the wait with nothing to wait on.
        using var server = new PeerServer(Loopback.ApplicationName, (_, _, _) => { });
        using var transport = new UdpServerTransport(server, IPAddress.Loopback, 0, server.DisconnectTimeout);

        Assert.Equal(transport.Port, Assert.IsType<IPEndPoint>(transport.Socket?.LocalEndPoint).Port);
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.WebSocket)]
    public async Task AWaitForTrafficEndsWhenARequestArrives(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        Assert.True(loop.Connect());
        long sentAt = 0;
        var waiting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // The client sends from another thread once the server's thread goes into its wait; nothing else touches the
        // client then. Should the request come before the wait has begun, the wait finds it there: it ends at once
        // unless it waits on the wrong socket, which is what this catches either way.
        Task sending = Task.Run(async () =>
        {
            await waiting.Task.WaitAsync(TimeSpan.FromMilliseconds(LongWaitMilliseconds));
            sentAt = Stopwatch.GetTimestamp();
            Assert.True(loop.Peer.SendOperation(new OperationRequest(5, new() { [1] = 1 }), true, 0, false));
            Loopback.Service(loop.Peer, loop.Client);
        });
        long handledAt = 0;
        var start = Stopwatch.StartNew();
        while (loop.Requests.Count == 0 && start.ElapsedMilliseconds < 3 * LongWaitMilliseconds)
        {
            waiting.TrySetResult();
            loop.Server.WaitForTraffic(LongWaitMilliseconds);
            loop.Server.Service();
            handledAt = Stopwatch.GetTimestamp();
        }

        await sending;
        Assert.Single(loop.Requests);
        Assert.InRange(Stopwatch.GetElapsedTime(sentAt, handledAt).TotalMilliseconds, 0, WakeBoundMilliseconds);
    }
}
