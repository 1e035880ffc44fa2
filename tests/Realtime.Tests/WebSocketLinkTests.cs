using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using Realtime.Tests.Support;
using Realtime.Transport;
using Xunit;

namespace Realtime.Tests;

/// <summary>A link holds a bounded amount either way: it stops reading its socket, and it refuses what it cannot queue.</summary>
public sealed class WebSocketLinkTests
{
    /// <summary>Datagram sizes, how many of them the send queue takes, and whether one more byte still fits.</summary>
    public static TheoryData<string, int, int> SendQueues() => new()
    {
        { "messages up to the byte bound", (WebSocketLink.MaxOutboundBytes / 8) - WebSocketFrames.DeliverySize, 8 },
        { "tiny messages up to the message bound", 1, WebSocketLink.MaxOutboundMessages },
    };

    [Theory]
    [MemberData(nameof(SendQueues))]
    public void TheSendQueueTakesUpToItsBoundsAndRefusesTheRest(string name, int size, int fits)
    {
        // Never run, so nothing leaves the queue.
        var link = new WebSocketLink(WebSocket.CreateFromStream(Stream.Null, new WebSocketCreationOptions { IsServer = true }));
        byte[] datagram = new byte[size];

        for (int i = 0; i < fits; i++)
        {
            Assert.True(link.Send(0x80, datagram), $"{name}: message {i}");
        }

        Assert.False(link.Overflowed, name);
        Assert.False(link.Send(0x80, [1]), name);
        Assert.True(link.Overflowed, name);
    }

    /// <summary>Messages the other end sends, and how many the link holds before it stops reading.</summary>
    public static TheoryData<string, int, int, int> ReceiveQueues() => new()
    {
        { "tiny messages up to the message bound", 1, WebSocketLink.MaxInboundMessages + 20, WebSocketLink.MaxInboundMessages },
        { "the largest messages up to the byte bound", WebSocketFrames.MaxMessageSize, 4, 2 },
    };

    [Theory]
    [MemberData(nameof(ReceiveQueues))]
    public async Task AFullLinkStopsReadingUntilItsOwnerTakesAMessage(string name, int size, int sent, int held)
    {
        (TcpClient nearClient, TcpClient farClient) = await ConnectedPairAsync();
        using TcpClient nearSocket = nearClient;
        using TcpClient farSocket = farClient;
        using WebSocket far = WebSocket.CreateFromStream(farSocket.GetStream(), new WebSocketCreationOptions { IsServer = false });
        var link = new WebSocketLink(WebSocket.CreateFromStream(nearSocket.GetStream(), new WebSocketCreationOptions { IsServer = true }));
        Task running = link.RunAsync();
        using var stop = new CancellationTokenSource();
        Task sending = SendAsync(far, size, sent, stop.Token);

        Assert.True(Pump.Until(() => link.IsReadPaused), name);
        Assert.Equal(held, link.InboundMessages);

        // Taking one makes room for exactly one more.
        Assert.True(link.TryReceive(out WebSocketInbound taken));
        taken.Release();
        Assert.True(Pump.Until(() => link.IsReadPaused && link.InboundMessages == held), name);
        Pump.For(20);
        Assert.Equal(held, link.InboundMessages);

        stop.Cancel();
        link.Abort();
        far.Abort();
        await Task.WhenAll(running, Task.WhenAny(sending));
    }

    [Fact]
    public async Task MessagesWrittenAtOnceAndThoseThatWaitForRoomLeaveInTheOrderSentAndAreCountedWritten()
    {
        const int count = 64;
        const int size = 8 * 1024;
        (TcpClient nearClient, TcpClient farClient) = await ConnectedPairAsync(farReceiveBuffer: 4096);
        using TcpClient nearSocket = nearClient;
        using TcpClient farSocket = farClient;
        nearSocket.SendBufferSize = 4096;
        using WebSocket far = WebSocket.CreateFromStream(farSocket.GetStream(), new WebSocketCreationOptions { IsServer = false });
        var link = new WebSocketLink(WebSocket.CreateFromStream(nearSocket.GetStream(), new WebSocketCreationOptions { IsServer = true }));
        Task running = link.RunAsync();

        byte[] datagram = new byte[size];
        for (int i = 0; i < count; i++)
        {
            BitConverter.TryWriteBytes(datagram, i);
            Assert.True(link.Send(0x80, datagram, out long number));
            Assert.Equal(i + 1, number);
        }

        // The far end reads nothing yet: what did not fit waits.
        Assert.True(link.Written < count, $"{link.Written} of {count} written before the far end read");

        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        byte[] received = new byte[size + 16];
        for (int i = 0; i < count; i++)
        {
            int length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await far.ReceiveAsync(received.AsMemory(length), bound.Token);
                length += result.Count;
            }
            while (!result.EndOfMessage);

            Assert.Equal(WebSocketFrames.DeliverySize + size, length);
            Assert.Equal(i, BitConverter.ToInt32(received, WebSocketFrames.DeliverySize));
        }

        Assert.True(Pump.Until(() => link.Written == count && link.OutboundBytes == 0), $"{link.Written} written");
        link.Abort();
        far.Abort();
        await running;
    }

    private static async Task SendAsync(WebSocket socket, int size, int count, CancellationToken stop)
    {
        byte[] message = new byte[size];
        try
        {
            for (int i = 0; i < count; i++)
            {
                await socket.SendAsync(message, WebSocketMessageType.Binary, true, stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The test ended the link.
        }
    }

    /// <summary>Two ends of one loopback TCP connection, for WebSockets without a handshake.</summary>
    /// <param name="farReceiveBuffer">
    /// The far end's receive buffer, 0 for the system's; set before it connects, so that its window is scaled to it: set
    /// after, the window it offers rounds down to nothing and each message waits for a probe.
    /// </param>
    private static async Task<(TcpClient Near, TcpClient Far)> ConnectedPairAsync(int farReceiveBuffer = 0)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var far = new TcpClient();
            if (farReceiveBuffer > 0)
            {
                far.ReceiveBufferSize = farReceiveBuffer;
            }

            await far.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
            return (await listener.AcceptTcpClientAsync(), far);
        }
        finally
        {
            listener.Stop();
        }
    }
}
