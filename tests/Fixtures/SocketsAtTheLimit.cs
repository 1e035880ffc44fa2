using System;
using System.Collections.Generic;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Karnholt.Fixtures;

/// <summary>
/// A listener of three sockets at its limit: two that say nothing and a third answered, then a fourth, which closes the
/// oldest of the silent ones, which holds its place for nothing, long before the time-outs end the others; the fourth
/// holds its place. Kestrel may take two sockets opened back to back in either order, so which of the two silent ones
/// is the oldest is its to say.
/// </summary>
public sealed class SocketsAtTheLimit : IDisposable
{
    private readonly TcpClient[] _sockets;

    private SocketsAtTheLimit(int port, TcpClient[] sockets, Task[] held, Task<(bool, bool, bool)> othersClosed)
    {
        Port = port;
        _sockets = sockets;
        Held = held;
        OthersClosed = othersClosed;
    }

    public int Port { get; }

    /// <summary>Each socket's end: the three in the order they came, then the fourth.</summary>
    public Task[] Held { get; }

    /// <summary>Whether the other silent one, the answered one and the fourth had closed as the oldest did, taken at that moment.</summary>
    public Task<(bool, bool, bool)> OthersClosed { get; }

    /// <summary>Opens the four on <paramref name="port"/>; the third sends <paramref name="request"/>, whose answer's length <paramref name="answered"/> waits for.</summary>
    public static async Task<SocketsAtTheLimit> OpenAsync(int port, byte[] request, Func<Task<int>, Task<int>> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        var sockets = new List<TcpClient>();
        try
        {
            sockets.Add(await RawTcp.OpenAsync(port, []));
            sockets.Add(await RawTcp.OpenAsync(port, []));
            sockets.Add(await RawTcp.OpenAsync(port, request));
            Assert.InRange(await answered(sockets[2].GetStream().ReadAsync(new byte[4096]).AsTask()), 1, int.MaxValue);

            Task[] held = [RawTcp.ClosedAsync(sockets[0]), RawTcp.ClosedAsync(sockets[1]), RawTcp.ClosedAsync(sockets[2])];
            sockets.Add(await RawTcp.OpenAsync(port, []));
            Task overClosed = RawTcp.ClosedAsync(sockets[3]);
            Task<(bool, bool, bool)> OthersAsOneCloses(Task closing, Task otherSilent) => closing.ContinueWith(
                _ => (otherSilent.IsCompleted, held[2].IsCompleted, overClosed.IsCompleted), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            Task<(bool, bool, bool)> othersClosed = Task.WhenAny(OthersAsOneCloses(held[0], held[1]), OthersAsOneCloses(held[1], held[0])).Unwrap();
            return new SocketsAtTheLimit(port, [.. sockets], [.. held, overClosed], othersClosed);
        }
        catch
        {
            sockets.ForEach(static socket => socket.Dispose());
            throw;
        }
    }

    public void Dispose()
    {
        foreach (TcpClient socket in _sockets)
        {
            socket.Dispose();
        }
    }
}
