/*
 * Checks who reads a socket, and when, at both ends of a connection: OwnerReadStream for the
 * client, PolledSockets for the server. Each test starts a read, makes bytes readable in the
 * kernel, and looks at whether the read has completed before and after the owner's call (Pump or
 * Poll). Pair supplies a connected loopback pair for the stream tests, and WaitReadable separates
 * "arrived" from "read", which the assertions depend on. The last steps on each side give the
 * socket back and expect reads to finish with no further owner's call.
 */
using System;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Connections;
using Karnholt.Fixtures;
using Realtime.Kestrel;
using Realtime.Tests.Support;
using Realtime.Transport;
using Xunit;

namespace Realtime.Tests;

/// <summary>
/// The WebSocket's sockets read by their owner: what arrives waits in the socket until the owner's call reads it, and
/// runs on in that call; once the owner lets go, the runtime's engine reads on without it.
/// </summary>
public sealed class OwnerReadTests
{
    /// <summary>
    /// The limit of each single wait, not of a whole test, so that a read that never completes
    /// fails the test instead of hanging it.
    /// </summary>
    private const int BoundMilliseconds = 5000;

    public enum End
    {
        Dispose,
        Cancel,
        PeerCloses,
    }

    [Fact]
    public async Task AClientReadIsAnsweredAtOnceWhenBytesWaitAndOtherwiseOnlyAtTheOwnersPump()
    {
        (Socket near, Socket far) = Pair();
        using var stream = new OwnerReadStream(near);
        using var _ = far;
        var buffer = new byte[16];
        far.Send([1, 2, 3]);
        // Send returns before the bytes are sure to be readable at the other end; without this
        // wait the read below could find nothing and stay pending.
        await WaitReadable(near);

        ValueTask<int> atOnce = stream.ReadAsync(buffer);
        Assert.True(atOnce.IsCompletedSuccessfully);
        Assert.Equal(3, await atOnce);

        ValueTask<int> waiting = stream.ReadAsync(buffer);
        // A pump with nothing in the socket must leave the read pending, neither failing it nor
        // completing it with 0, which would mean the end of the stream.
        stream.Pump();
        Assert.False(waiting.IsCompleted);
        far.Send([4, 5]);
        await WaitReadable(near);
        // The bytes are readable by now, so a read still pending shows that arrival alone does not
        // complete it.
        Assert.False(waiting.IsCompleted);
        stream.Pump();
        // Nothing is awaited between the pump and this check, so the read must have completed
        // inside the pump.
        Assert.True(waiting.IsCompleted);
        Assert.Equal(2, await waiting);
        Assert.Equal(new byte[] { 4, 5 }, buffer[..2]);
    }

    [Theory]
    [InlineData(End.Dispose)]
    [InlineData(End.Cancel)]
    [InlineData(End.PeerCloses)]
    public async Task AWaitingClientReadEndsWithItsSocket(End end)
    {
        (Socket near, Socket far) = Pair();
        // Not a using declaration, because one case disposes the stream as its subject; the
        // Dispose after the switch is then a second one and must do no harm.
        var stream = new OwnerReadStream(near);
        using var cancel = new CancellationTokenSource();
        ValueTask<int> waiting = stream.ReadAsync(new byte[16], cancel.Token);
        Assert.False(waiting.IsCompleted);
        switch (end)
        {
            case End.Dispose:
                stream.Dispose();
                await Assert.ThrowsAsync<ObjectDisposedException>(async () => await waiting);
                break;
            case End.Cancel:
                cancel.Cancel();
                // ThrowsAnyAsync also accepts derived types such as TaskCanceledException, where
                // ThrowsAsync wants the exact type.
                await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await waiting);
                break;
            case End.PeerCloses:
                // Shutting down the sending side makes the near socket readable with no bytes in
                // it, so WaitReadable returns and the pumped read ends with 0.
                far.Shutdown(SocketShutdown.Send);
                await WaitReadable(near);
                stream.Pump();
                Assert.Equal(0, await waiting);
                break;
        }

        stream.Dispose();
        far.Dispose();
    }

    [Fact]
    public async Task AClientStreamGivenBackReadsOnWithoutItsOwner()
    {
        (Socket near, Socket far) = Pair();
        using var stream = new OwnerReadStream(near);
        using var _ = far;
        var buffer = new byte[16];
        ValueTask<int> waiting = stream.ReadAsync(buffer);
        // Given back while a read is pending: no pump follows, so both that read and a later one
        // must complete without it.
        stream.GiveBack();
        far.Send([7]);
        Assert.Equal(1, await waiting.AsTask().WaitAsync(TimeSpan.FromMilliseconds(BoundMilliseconds)));

        far.Send([8, 9]);
        Assert.Equal(2, await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromMilliseconds(BoundMilliseconds)));
    }

    [Fact]
    public void AWebSocketConnectWhereNothingListensFailsAndSaysWhy()
    {
        var listener = new RecordingListener();
        using var peer = new Peer(ConnectionProtocol.WebSocket, listener);

        // Connect returns true even here; the refusal shows only later, as a status, while the
        // peer is serviced.
        Assert.True(peer.Connect("ws://127.0.0.1:" + LoopbackHttpServer.FreePort(), Loopback.ApplicationName));
        Assert.True(Pump.Until(() => listener.Statuses.Count > 0, BoundMilliseconds, () => Loopback.Service(peer, listener)));

        Assert.Equal([StatusCode.ExceptionOnConnect], listener.Statuses);
        Assert.Contains(listener.Messages, m => m.Message.EndsWith("(Connection refused)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AServerConnectionHandedOverIsReadOnlyByThePollUntilItIsReleased()
    {
        var sockets = new PolledSockets();
        await using IConnectionListener listener = await sockets.BindAsync(new IPEndPoint(IPAddress.Loopback, 0));
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await client.ConnectAsync(listener.EndPoint);
        ConnectionContext? connection = await listener.AcceptAsync().AsTask().WaitAsync(TimeSpan.FromMilliseconds(BoundMilliseconds));
        Assert.NotNull(connection);
        PipeReader input = connection.Transport.Input;

        // Before the hand-over the engine reads.
        client.Send([1]);
        Assert.Equal(1, await ReadAll(input, 1));

        sockets.HandOver(connection.ConnectionId);
        ValueTask<ReadResult> next = input.ReadAsync();
        client.Send([2, 3]);
        // These come through the engine's receive if one was waiting, else through a poll; after them the engine has
        // handed over either way.
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); !next.IsCompleted; await Task.Delay(1))
        {
            Assert.True(waited.ElapsedMilliseconds < BoundMilliseconds, "the bytes after the hand-over were not read");
            sockets.Poll();
        }

        ReadResult handingOver = await next;
        Assert.Equal(2, handingOver.Buffer.Length);
        // A PipeReader must be advanced before its next read; advancing to the end consumes both
        // bytes, so later lengths count new bytes only.
        input.AdvanceTo(handingOver.Buffer.End);

        // A poll takes the connection in once the engine has let go of it, and finds nothing more to read.
        var waitOn = new System.Collections.Generic.List<Socket>();
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); waitOn.Count == 0; await Task.Delay(1))
        {
            Assert.True(waited.ElapsedMilliseconds < BoundMilliseconds, "the engine did not let go of the connection");
            sockets.Poll();
            sockets.CollectSockets(waitOn);
        }

        Socket server = Assert.Single(waitOn);

        next = input.ReadAsync();
        client.Send([4, 5, 6]);
        // Once the bytes are in the server's socket they stay there, unread, until the poll takes them.
        await WaitReadable(server);
        // Pending read and three bytes still in the socket together show that nothing else has
        // received them.
        Assert.False(next.IsCompleted);
        Assert.Equal(3, server.Available);
        sockets.Poll();
        Assert.True(next.IsCompleted);
        ReadResult polled = await next;
        Assert.Equal(3, polled.Buffer.Length);
        input.AdvanceTo(polled.Buffer.End);

        // Emptied first, so that Single counts only what this call adds: the connection is still
        // polled after a read.
        waitOn.Clear();
        sockets.CollectSockets(waitOn);
        Assert.Single(waitOn);

        // From here no poll is made, so the last read can complete only if the engine has taken up
        // reading again.
        sockets.Release();
        next = input.ReadAsync();
        client.Send([7]);
        Assert.Equal(1, (await next.AsTask().WaitAsync(TimeSpan.FromMilliseconds(BoundMilliseconds))).Buffer.Length);
        await connection.DisposeAsync();
    }

    /// <summary>
    /// Reads until at least count bytes are buffered, then consumes them all and returns their
    /// number, which may exceed count.
    /// </summary>
    private static async Task<long> ReadAll(PipeReader input, int count)
    {
        ReadResult result = await input.ReadAsync().AsTask().WaitAsync(TimeSpan.FromMilliseconds(BoundMilliseconds));
        while (result.Buffer.Length < count)
        {
            // Consumes nothing but marks everything as examined, so the next read waits for more
            // instead of returning the same bytes. With count 3 and arrivals of 2 and 1, the
            // buffer holds 2, then 3.
            input.AdvanceTo(result.Buffer.Start, result.Buffer.End);
            result = await input.ReadAsync().AsTask().WaitAsync(TimeSpan.FromMilliseconds(BoundMilliseconds));
        }

        long length = result.Buffer.Length;
        input.AdvanceTo(result.Buffer.End);
        return length;
    }

    /// <summary>
    /// One thread can do this in turn, as the listening socket's backlog completes the connect
    /// before Accept is called. The listener is closed on return, the two connected sockets live
    /// on, and the caller disposes of them.
    /// </summary>
    private static (Socket Near, Socket Far) Pair()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var near = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        near.Connect(listener.LocalEndPoint!);
        Socket far = listener.Accept();
        far.NoDelay = true;
        return (near, far);
    }

    /// <summary>Until what was sent to <paramref name="socket"/> is there to read, within the bound.</summary>
    private static async Task WaitReadable(Socket socket)
    {
        // Poll with 0 returns at once and takes no bytes out; it is also true once the other end
        // has closed.
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); !socket.Poll(0, SelectMode.SelectRead); await Task.Delay(1))
        {
            Assert.True(waited.ElapsedMilliseconds < BoundMilliseconds, "nothing arrived");
        }
    }
}
