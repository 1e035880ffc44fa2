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

        // The client sends from another thread while the server's thread waits; nothing else touches the client then.
        Task sending = Task.Run(async () =>
        {
            await Task.Delay(100);
            sentAt = Stopwatch.GetTimestamp();
            Assert.True(loop.Peer.SendOperation(new OperationRequest(5, new() { [1] = 1 }), true, 0, false));
            Loopback.Service(loop.Peer, loop.Client);
        });
        long handledAt = 0;
        var start = Stopwatch.StartNew();
        while (loop.Requests.Count == 0 && start.ElapsedMilliseconds < 3 * LongWaitMilliseconds)
        {
            loop.Server.WaitForTraffic(LongWaitMilliseconds);
            loop.Server.Service();
            handledAt = Stopwatch.GetTimestamp();
        }

        await sending;
        Assert.Single(loop.Requests);
        Assert.InRange(Stopwatch.GetElapsedTime(sentAt, handledAt).TotalMilliseconds, 0, WakeBoundMilliseconds);
    }
}
