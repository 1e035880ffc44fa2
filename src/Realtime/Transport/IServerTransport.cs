using System;

namespace Realtime.Transport;

/// <summary>A listener of a <see cref="PeerServer"/>; like the client side it works only inside <see cref="Update"/>.</summary>
internal interface IServerTransport : IDisposable
{
    void Update(long elapsedMilliseconds);

    /// <summary>Puts on the wire what was sent since the last update, and what the transport owes for what it received.</summary>
    void Flush();
}
