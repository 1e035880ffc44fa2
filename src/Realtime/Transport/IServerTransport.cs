using System;
using System.Collections.Generic;
using System.Net.Sockets;
using System.Runtime.Versioning;

namespace Realtime.Transport;

/// <summary>A listener of a <see cref="PeerServer"/>; like the client side it works only inside <see cref="Update"/>.</summary>
internal interface IServerTransport : IDisposable
{
    void Update(long elapsedMilliseconds);

    /// <summary>Puts on the wire what was sent since the last update, and what the transport owes for what it received.</summary>
    void Flush();

    /// <summary>The socket that is readable when traffic waits for the next update; null where there is none to wait on.</summary>
    Socket? Socket => null;

    /// <summary>Adds every socket that is readable when traffic waits for the next update.</summary>
    [UnsupportedOSPlatform("browser")]
    void CollectSockets(List<Socket> sockets)
    {
        if (Socket is { } socket)
        {
            sockets.Add(socket);
        }
    }

    /// <summary>A socket it collected was found closed under the wait: the connection it belongs to ends.</summary>
    [UnsupportedOSPlatform("browser")]
    void Closed(Socket socket)
    {
    }

    /// <summary>Whether traffic that shows on no socket waits for the next update (queued by other threads).</summary>
    bool HasPending => false;
}
