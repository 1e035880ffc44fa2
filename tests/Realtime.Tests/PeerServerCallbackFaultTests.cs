using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Realtime.Tests.Support;
using Realtime.Transport;
using Xunit;

namespace Realtime.Tests;

/// <summary>
/// What the server calls inside its transports' updates (the gate, the debug handler, a listener's own update) may fail:
/// that costs the connection concerned at most, and the server's loop goes on. A wait that keeps failing still waits.
/// </summary>
public sealed class PeerServerCallbackFaultTests : PeerTest
{
    private const string GateFault = "a bug in the gate";

    public enum GateCall
    {
        Admit,
        Arrived,
        Abandoned,
    }

    /// <summary>The transport, the gate's call that fails, what the client concerned hears, and the places the gate was given back.</summary>
    public static TheoryData<TransportKind, GateCall, StatusCode, int> GateFaults() => new()
    {
        { TransportKind.Udp, GateCall.Admit, StatusCode.DisconnectByServerUserLimit, 0 },
        { TransportKind.WebSocket, GateCall.Admit, StatusCode.DisconnectByServerUserLimit, 0 },

        // Only a WebSocket connection waits for its opening message; it was let on, so its place comes back.
        { TransportKind.WebSocket, GateCall.Arrived, StatusCode.DisconnectByServerUserLimit, 1 },

        // Refused for the application name it asks for, and the gate fails as it is told.
        { TransportKind.Udp, GateCall.Abandoned, StatusCode.DisconnectByServerLogic, 1 },
        { TransportKind.WebSocket, GateCall.Abandoned, StatusCode.DisconnectByServerLogic, 1 },
    };

    [Theory]
    [MemberData(nameof(GateFaults))]
    public void AGateThatThrowsCostsTheConnectionConcernedWithOneLineAndTheNextIsServed(TransportKind kind, GateCall failing, StatusCode refused, int givenBack)
    {
        ExpectLoggedError(GateFault);
        using var loop = new Loopback(kind);
        var gate = new FailingGate(failing);
        loop.Server.Gate = gate;

        Assert.True(loop.Peer.Connect(loop.Address, failing == GateCall.Abandoned ? "Other" : Loopback.ApplicationName));
        Assert.True(loop.Until(() => loop.Client.Statuses.Count > 0 && gate.Abandoned.Count == givenBack), "the connection concerned was not refused");
        Assert.Equal([refused], loop.Client.Statuses);
        Assert.Empty(loop.Server.Peers);
        Assert.Contains(GateFault, Assert.Single(loop.ServerMessages, m => m.Level == DebugLevel.Error).Message, StringComparison.Ordinal);

        Assert.True(loop.ConnectAnother(out Peer other, out RecordingListener heard));
        Assert.Equal([StatusCode.Connect], heard.Statuses);
        Assert.True(other.SendOperation(new OperationRequest(5, []), true, 0, false));
        Assert.True(Pump.Until(() => heard.Responses.Count == 1, loop.Service, () => Loopback.Service(other, heard)), "the next client was not answered");
        Assert.Equal(givenBack, gate.Abandoned.Count);
    }

    [Fact]
    public void ADebugHandlerThatThrowsHearsOfItOnceAndCostsNoConnection()
    {
        ExpectLoggedError("the debug handler failed");
        using var loop = new Loopback(TransportKind.InMemory, disconnectTimeout: 60_000, clock: new ManualClock());
        Assert.True(loop.Connect());
        int heard = loop.ServerMessages.Count;
        int calls = 0;
        loop.Server.DebugReturn += (_, _) =>
        {
            calls++;
            throw new InvalidOperationException("a bug in the log");
        };

        loop.Server.Debug(DebugLevel.Warning, LogTopic.DatagramDropped, "a warning");
        loop.Service();

        // Its own fault's report fails too, and is dropped: no summary of repeats comes after the interval either.
        Assert.Equal(["a warning", "the debug handler failed: InvalidOperationException: a bug in the log"], loop.ServerMessages.Skip(heard).Select(m => m.Message));
        for (int i = 0; i < 2; i++)
        {
            loop.Clock!.Advance(RepeatedLog.IntervalMilliseconds);
            loop.Service();
        }

        Assert.Equal(2, calls);
        Assert.True(loop.Peer.SendOperation(new OperationRequest(5, []), true, 0, false));
        Assert.True(loop.Until(() => loop.Client.Responses.Count == 1), "the server stopped serving");
        Assert.Single(loop.Server.Peers);
        Assert.Equal([StatusCode.Connect], loop.Client.Statuses);
    }

    [Fact]
    public void AListenerWhoseUpdateFailsLeavesTheOthersTheirs()
    {
        const string ListenerFault = "a listener's update ended after an unexpected fault";
        ExpectLoggedError(ListenerFault);
        using PeerServer server = DebugErrors.Watch(new PeerServer(Loopback.ApplicationName, static (peer, request, delivery) => peer.SendResponse(new OperationResponse(request.OperationCode, 0, null, []), delivery)));
        var errors = new List<string>();
        server.DebugReturn += (level, message) =>
        {
            if (level == DebugLevel.Error)
            {
                errors.Add(message);
            }
        };

        // Updated before the in-memory listener, which the client's factory adds.
        server.AddTransport(new FailingListener());
        var listener = new RecordingListener();
        using Peer peer = new InMemoryPeerFactory(server).Create(ConnectionProtocol.Udp, listener);

        Assert.True(peer.Connect("127.0.0.1:5055", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => peer.IsConnected, server.Service, () => Loopback.Service(peer, listener)), "the other listener did not connect its client");
        Assert.True(peer.SendOperation(new OperationRequest(5, []), true, 0, false));
        Assert.True(Pump.Until(() => listener.Responses.Count == 1, server.Service, () => Loopback.Service(peer, listener)), "the other listener's client was not answered");
        Assert.StartsWith(ListenerFault, Assert.Single(errors), StringComparison.Ordinal);
    }

    /// <summary>A wait whose sockets cannot be waited on takes its time-out; one that found a socket closed returns at once, as before.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaitThatFailsWaitsOutItsTimeOutUnlessASocketWasClosed(bool closesOne)
    {
        const int TimeOut = 250;
        using var loop = new Loopback(TransportKind.Udp);
        var waitedOut = new List<int>();
        loop.Server.WaitOut = waitedOut.Add;
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        loop.Server.BeforeWait = sockets =>
        {
            if (!closesOne)
            {
                throw new SocketException((int)SocketError.InvalidArgument);
            }

            sockets.Add(closed);
            closed.Dispose();
        };

        for (int i = 0; i < 3; i++)
        {
            Assert.True(loop.Server.WaitForTraffic(TimeOut));
        }

        loop.Server.Service();
        Assert.Equal(closesOne ? [] : [TimeOut, TimeOut, TimeOut], waitedOut);

        // Told once; the repeats only counted.
        Assert.Equal(closesOne ? 0 : 1, loop.ServerMessages.Count(m => m.Message.StartsWith("could not wait for traffic", StringComparison.Ordinal)));
    }

    /// <summary>Fails once, in the call it is made for; lets every connection on otherwise.</summary>
    private sealed class FailingGate(GateCall failing) : IConnectionGate
    {
        private bool _failed;

        public List<IPAddress?> Abandoned { get; } = [];

        public byte Admit(IPAddress? address)
        {
            FailOnce(GateCall.Admit);
            return 0;
        }

        public void Arrived(Arrival arrival) => FailOnce(GateCall.Arrived);

        void IConnectionGate.Abandoned(IPAddress? address)
        {
            Abandoned.Add(address);
            FailOnce(GateCall.Abandoned);
        }

        private void FailOnce(GateCall call)
        {
            if (call == failing && !_failed)
            {
                _failed = true;
                throw new InvalidOperationException(GateFault);
            }
        }
    }

    private sealed class FailingListener : IServerTransport
    {
        public void Update(long elapsedMilliseconds) => throw new InvalidOperationException("a bug in a listener");

        public void Flush()
        {
        }

        public void Dispose()
        {
        }
    }
}
