using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Realtime.Tests.Support;
using Xunit;

namespace Realtime.Tests;

public sealed class PeerResourceTests
{
    [Fact]
    public void TwentyConnectDisconnectCyclesLeaveNoSocketOrThreadBehind()
    {
        using var loop = new Loopback(TransportKind.Udp);
        Cycle(loop);
        int sockets = OpenSockets();
        int threads = Threads();

        for (int i = 0; i < 20; i++)
        {
            Cycle(loop);
        }

        Assert.Equal(sockets, OpenSockets());

        // A leak of one thread a cycle would show as twenty; the runtime may start a pool thread or two of its own.
        Assert.InRange(Threads(), 0, threads + 2);
    }

    private static void Cycle(Loopback loop)
    {
        (Peer peer, RecordingListener listener) = loop.NewClient();
        Assert.True(peer.Connect("127.0.0.1:5055", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Contains(StatusCode.Connect), () => Loopback.Service(peer, listener), loop.Server.Service));
        int port = peer.LocalPort;
        Assert.NotEqual(0, port);

        peer.Disconnect();

        Assert.True(Pump.Until(() => loop.Server.Peers.Count == 0, loop.Server.Service));
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Any, port));
    }

    /// <summary>Open sockets of this process where the system shows them; elsewhere the port probe above must do.</summary>
    private static int OpenSockets() => OperatingSystem.IsLinux()
        ? Directory.GetFiles("/proc/self/fd").Count(fd => new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true)
        : 0;

    private static int Threads()
    {
        using var process = Process.GetCurrentProcess();
        return process.Threads.Count;
    }
}
