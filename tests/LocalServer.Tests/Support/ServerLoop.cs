using System;
using System.Threading;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>
/// Runs the server's loop on a thread of its own, as the standalone server does (a pass, then a wait for traffic), for
/// tests whose clients run in real time beside it. What would end the process instead ends the loop and is kept.
/// </summary>
internal sealed class ServerLoop : IDisposable
{
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(10);

    private readonly KarnholtServer _server;
    private readonly Thread _thread;
    private volatile bool _stop;
    private volatile Exception? _fault;

    public ServerLoop(KarnholtServer server)
    {
        _server = server;
        _thread = new Thread(Loop) { IsBackground = true, Name = "server loop" };
        _thread.Start();
    }

    /// <summary>What ended the loop, null while it runs or after it was stopped.</summary>
    public Exception? Fault => _fault;

    public bool IsRunning => _thread.IsAlive;

    public void Dispose()
    {
        _stop = true;
        _thread.Join(StopBound);
    }

    private void Loop()
    {
        try
        {
            while (!_stop)
            {
                _server.Service();
                _server.WaitForTraffic(KarnholtServer.ServiceWaitMilliseconds);
            }
        }
#pragma warning disable CA1031 // the test reads it: a fault here would otherwise end the test process
        catch (Exception e)
#pragma warning restore CA1031
        {
            _fault = e;
        }
    }
}
