/*
 * Checks that a fault tied to one connection costs that connection alone. One test disposes a
 * socket through the server's BeforeWait hook, just before the wait uses it; the other has the
 * request handler throw for one operation code. Both then send an ordinary request from a second
 * client, whose response proves that the server still serves.
 */
using System.Collections.Generic;
using System.Net.Sockets;
using Realtime.Tests.Support;
using Xunit;

namespace Realtime.Tests;

/// <summary>One connection's fault ends that connection, never the server's loop.</summary>
public sealed class PeerServerFaultTests : PeerTest
{
    /// <summary>
    /// Differs from the 5 that the well-behaved client sends, so the handler fails for the faulty
    /// client's request only.
    /// </summary>
    private const byte Throwing = 9;

    [Fact]
    public void ASocketClosedBetweenTheCollectionAndTheWaitIsDroppedAndTheLoopGoesOn()
    {
        using var loop = new Loopback(TransportKind.WebSocket);
        Assert.True(loop.Connect());
        int lost = 0;
        loop.Server.PeerDisconnected += _ => lost++;
        Socket? closed = null;
        loop.Server.BeforeWait = sockets =>
        {
            // As Kestrel's thread does for a reset upgrade: the first time only, the first socket the wait holds.
            if (closed == null && sockets.Count > 1)
            {
                closed = sockets[0];
                closed.Dispose();
            }
        };

        // What the connect left pending is served first, without a wait; the wait that follows holds the sockets.
        bool? woke = null;
        Assert.True(Pump.Until(() => closed != null, () =>
        {
            // The round in which the hook fires skips Service, so woke holds the result of the
            // very wait that lost its socket.
            bool traffic = loop.Server.WaitForTraffic(1000);
            if (closed != null)
            {
                woke = traffic;
            }
            else
            {
                loop.Service();
            }
        }));
        // A wait that meets a disposed socket has to report traffic, so that its caller goes on to
        // Service and finds the dead connection. A null, when no wait met the closed socket, fails
        // here too.
        Assert.True(woke);
        Assert.True(Pump.Until(() => lost == 1 && loop.Server.Peers.Count == 0, () => { loop.Server.WaitForTraffic(10); loop.Service(); }), "the connection of the closed socket was not closed");

        // The loop goes on: the next client is served.
        Assert.True(loop.ConnectAnother(out Peer other, out RecordingListener heard));
        Assert.Contains(StatusCode.Connect, heard.Statuses);
        Assert.True(other.SendOperation(new OperationRequest(5, new Dictionary<byte, object?> { [1] = 1 }), true, 0, false));
        // The second client has its own listener, so it is pumped beside loop.Service.
        Assert.True(Pump.Until(() => heard.Responses.Count == 1, () => { loop.Server.WaitForTraffic(10); loop.Service(); Loopback.Service(other, heard); }));
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.WebSocket)]
    [InlineData(TransportKind.InMemory)]
    public void AHandlerThatThrowsClosesItsConnectionWithOneLineAndTheOthersAreServed(TransportKind kind)
    {
        ExpectLoggedError("closed after an unexpected fault");
        using var loop = new Loopback(kind, (peer, request, delivery) =>
        {
            if (request.OperationCode == Throwing)
            {
                throw new KeyNotFoundException("a bug for this request alone");
            }

            peer.SendResponse(new OperationResponse(request.OperationCode, 0, null, []), delivery);
        });
        Assert.True(loop.Connect());
        Assert.True(loop.ConnectAnother(out Peer other, out RecordingListener heard));

        Assert.True(loop.Peer.SendOperation(new OperationRequest(Throwing, []), true, 0, false));
        Assert.True(loop.Until(() => loop.Client.Statuses.Contains(StatusCode.DisconnectByServerLogic)), "the faulty connection stayed");
        Assert.Single(loop.ServerMessages, m => m.Level == DebugLevel.Error);
        // The exception's own text has to reach the log, or the line would not lead anyone to the
        // bug.
        Assert.Contains("a bug for this request alone", loop.ServerMessages.Find(m => m.Level == DebugLevel.Error).Message, System.StringComparison.Ordinal);

        Assert.True(other.SendOperation(new OperationRequest(5, []), true, 0, false));
        Assert.True(Pump.Until(() => heard.Responses.Count == 1, loop.Service, () => Loopback.Service(other, heard)), "the other client was not served");
        // Two clients had connected, so one remaining peer means the faulty one was removed and
        // the other kept.
        Assert.Single(loop.Server.Peers);
    }
}
