using System;
using System.Net;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Threading;

namespace Realtime.Transport;

/// <summary>
/// Wakes a server waiting on its sockets for traffic that none of them shows: what Kestrel's threads queue for the
/// WebSocket listener. A byte on a loopback socket pair, so that one select waits for both.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal sealed class TrafficSignal : IDisposable
{
    private static readonly byte[] One = [1];

    private readonly Socket _receiver = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _sender = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly byte[] _drained = new byte[16];
    private int _set;

    public TrafficSignal()
    {
        _receiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _sender.Connect(_receiver.LocalEndPoint!);
    }

    /// <summary>Readable while set.</summary>
    public Socket Socket => _receiver;

    /// <summary>From any thread: one byte until the next <see cref="Reset"/>, however often it is set meanwhile.</summary>
    public void Set()
    {
        if (Interlocked.Exchange(ref _set, 1) != 0)
        {
            return;
        }

        try
        {
            _sender.Send(One);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Stopping: nobody waits any more.
        }
    }

    /// <summary>Clears the signal before the waiter looks at what is queued, so that anything queued after is signalled anew.</summary>
    public void Reset()
    {
        Volatile.Write(ref _set, 0);
        while (_receiver.Available > 0)
        {
            _receiver.Receive(_drained);
        }
    }

    public void Dispose()
    {
        _sender.Dispose();
        _receiver.Dispose();
    }
}
