using System.IO;
using System.Net;
using System.Net.Sockets;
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
