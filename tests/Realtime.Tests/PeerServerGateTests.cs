/*
 * Checks how the server uses its connection gate: a non-zero verdict turns the connection away
 * with that status, and a connection the gate let in but the full server refused is handed back
 * through Abandoned. RecordingGate keeps the addresses of both calls in order, so a test can match
 * a return to its admission. The gate has to be set before the client connects.
 */
using System.Collections.Generic;
using System.Net;
using Realtime.Tests.Support;
using Xunit;

namespace Realtime.Tests;

/// <summary>The gate the server asks about each new connection before its connect data, on every transport.</summary>
public sealed class PeerServerGateTests : PeerTest
{
    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void ARefusedConnectionHearsTheGatesReasonAndMakesNoPeer(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        // The verdict is the disconnect reason itself, and the client sees it as the status of the
        // same name.
        var gate = new RecordingGate { Verdict = (byte)ServerDisconnectReason.DisconnectByServerUserLimit };
        loop.Server.Gate = gate;

        Assert.True(loop.Peer.Connect(loop.Address, Loopback.ApplicationName));
        Assert.True(loop.Until(() => loop.Client.Statuses.Count > 0));

        Assert.Equal([StatusCode.DisconnectByServerUserLimit], loop.Client.Statuses);
        Assert.Empty(loop.Server.Peers);
        Assert.Single(gate.Admitted);
        // The gate's own refusal is not given back to it, since it never counted as let in.
        Assert.Empty(gate.Abandoned);
    }

    /// <summary>The gate lets both in; the server, full, refuses the second: only that one is given back, from its own address.</summary>
    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void AConnectionTheServerRefusesAfterTheGateIsGivenBackOnce(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        var gate = new RecordingGate();
        loop.Server.Gate = gate;
        loop.Server.MaxPeers = 1;
        Assert.True(loop.Connect());
        Assert.True(loop.ConnectAnother(out _, out RecordingListener secondListener));

        Assert.Equal([StatusCode.DisconnectByServerUserLimit], secondListener.Statuses);
        Assert.Equal(2, gate.Admitted.Count);
        Assert.Equal([gate.Admitted[1]], gate.Abandoned);
    }

    private sealed class RecordingGate : IConnectionGate
    {
        /// <summary>
        /// Stays 0 unless set, which lets the connection in; the second test relies on that.
        /// </summary>
        public byte Verdict { get; set; }

        public List<IPAddress?> Admitted { get; } = [];

        public List<IPAddress?> Abandoned { get; } = [];

        public byte Admit(IPAddress? address)
        {
            Admitted.Add(address);
            return Verdict;
        }

        /// <summary>
        /// Implemented explicitly because the list above already takes the public name.
        /// </summary>
        void IConnectionGate.Abandoned(IPAddress? address) => Abandoned.Add(address);
    }
}
