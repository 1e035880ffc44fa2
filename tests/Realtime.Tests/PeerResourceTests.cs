using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Realtime.Tests.Support;
using Realtime.Transport;
using Xunit;

namespace Realtime.Tests;

public sealed class PeerResourceTests : PeerTest
{
    [Theory]
    [MemberData(nameof(Transports.Sockets), MemberType = typeof(Transports))]
    public void TwentyConnectDisconnectCyclesLeaveNoSocketTaskOrThreadBehind(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        Cycle(loop);
        int sockets = OpenSockets();
        int threads = Threads();

        for (int i = 0; i < 20; i++)
        {
            Cycle(loop);
        }

        // A WebSocket is closed by its own tasks after the handshake, so its socket may need a moment to go (the first
        // cycle's too, which the count before may still hold).
        Assert.True(Pump.Until(() => OpenSockets() <= sockets, loop.Server.Service), $"{OpenSockets()} sockets open, {sockets} before");
        Assert.Equal(0, WebSocketLink.Running);

        // A leak of one thread a cycle would show as twenty; the runtime may start a thread or two of its own.
        Assert.InRange(Threads(), 0, threads + 2);
    }

    private static void Cycle(Loopback loop)
    {
        (Peer peer, RecordingListener listener) = loop.NewClient();
        Assert.True(peer.Connect(loop.Address, Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.Connect), () => Loopback.Service(peer, listener), loop.Server.Service));
        int port = peer.LocalPort;

        peer.Disconnect();

        Assert.True(Pump.Until(() => loop.Server.Peers.Count == 0 && WebSocketLink.Running == 0, loop.Server.Service));
        if (loop.Kind == TransportKind.Udp)
        {
            Assert.NotEqual(0, port);
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Any, port));
        }
    }

    /// <summary>Open sockets of this process where the system shows them; elsewhere the other checks must do.</summary>
    private static int OpenSockets() => OperatingSystem.IsLinux()
        ? Directory.GetFiles("/proc/self/fd").Count(fd => new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true)
        : 0;

    /// <summary>The process's threads but the pool's, which grows and shrinks with the machine's load.</summary>
    private static int Threads()
    {
        using var process = Process.GetCurrentProcess();
        return process.Threads.Count - ThreadPool.ThreadCount;
    }
}
