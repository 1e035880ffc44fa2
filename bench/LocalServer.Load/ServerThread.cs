using System;
using System.Diagnostics;
using System.Threading;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// Services the server on a thread of its own as the standalone server's loop does (a pass, then a wait for traffic
/// on its sockets), so that its clients' threads measure what a client of that process would see.
/// </summary>
internal sealed class ServerThread : IDisposable
{
    private readonly KarnholtServer _server;
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _busyTicks;
    private long _allocated;

    public ServerThread(KarnholtServer server)
    {
        _server = server;
        _thread = new Thread(Loop) { IsBackground = true, Name = "server" };
        _thread.Start();
    }

    /// <summary>Time spent inside the server's service calls, which is all the server's work; read once stopped.</summary>
    public TimeSpan Busy => Stopwatch.GetElapsedTime(0, _busyTicks);

    /// <summary>Bytes the server's thread allocated, its waits included; read once stopped.</summary>
    public long Allocated => _allocated;

    /// <summary>What ended the loop before it was stopped; null while it lives. A fault here would end the process.</summary>
    public Exception? Fault { get; private set; }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    private void Loop()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            while (!_stop)
            {
                long start = Stopwatch.GetTimestamp();
                _server.Service();
                _busyTicks += Stopwatch.GetTimestamp() - start;
                _server.WaitForTraffic(KarnholtServer.ServiceWaitMilliseconds);
            }
        }
#pragma warning disable CA1031 // reported by the run, which fails with it
        catch (Exception e)
#pragma warning restore CA1031
        {
            Fault = e;
        }
        _allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
