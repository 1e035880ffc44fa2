using System.Net;

namespace Realtime;

/// <summary>
/// Decides on each new connection of a <see cref="PeerServer"/> before anything is spent on it (its connect data, a
/// key exchange, a peer): UDP and WebSocket alike. Called only inside <see cref="PeerServer.Service"/>.
/// </summary>
public interface IConnectionGate
{
    /// <summary>0 lets a new connection from <paramref name="address"/> go on; any other value closes it with that reason.</summary>
    byte Admit(IPAddress? address);

    /// <summary>A connection <see cref="Admit"/> let on ended before it became a peer: its connect was refused, or never came.</summary>
    void Abandoned(IPAddress? address);
}
