using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Karnholt.Fixtures;

/// <summary>Bare TCP sockets against a listener, for tests of what a server holds of sockets that say little or nothing.</summary>
public static class RawTcp
{
    /// <summary>A socket to <paramref name="port"/> on 127.0.0.1 (or <paramref name="address"/>) that has sent <paramref name="first"/>.</summary>
    public static async Task<TcpClient> OpenAsync(int port, byte[] first, IPAddress? address = null)
    {
        var client = new TcpClient();
        await client.ConnectAsync(address ?? IPAddress.Loopback, port);
        if (first.Length > 0)
        {
            await client.GetStream().WriteAsync(first);
        }

        return client;
    }

    /// <summary>A socket from <paramref name="from"/> to <paramref name="port"/> on 127.0.0.1 that has sent <paramref name="first"/>, within <paramref name="bound"/>.</summary>
    public static async Task<TcpClient> OpenFromAsync(IPAddress from, int port, byte[] first, TimeSpan bound)
    {
        var client = new TcpClient(new IPEndPoint(from, 0));
        await client.ConnectAsync(IPAddress.Loopback, port).WaitAsync(bound);
        if (first.Length > 0)
        {
            await client.GetStream().WriteAsync(first);
        }

        return client;
    }

    /// <summary>A request that never ends, a byte every 100 ms, until the server shuts the socket or <paramref name="stop"/>.</summary>
    public static async Task TrickleAsync(TcpClient client, CancellationToken stop)
    {
        byte[] request = Encoding.ASCII.GetBytes("GET /settings/client/android/1 HTTP/1.1\r\nHost: x\r\nX-Slow: " + new string('a', 1000));
        try
        {
            for (int i = 0; i < request.Length && !stop.IsCancellationRequested; i++)
            {
                await client.GetStream().WriteAsync(request.AsMemory(i, 1), stop);
                await Task.Delay(100, stop);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Shut by the server, or the test is over.
        }
    }

    /// <summary>Reads what comes until the other end closes the socket.</summary>
    public static async Task ClosedAsync(TcpClient client)
    {
        var buffer = new byte[4096];
        try
        {
            while (await client.GetStream().ReadAsync(buffer) > 0)
            {
            }
        }
        catch (IOException)
        {
            // Reset rather than closed: gone all the same.
        }
    }
}
