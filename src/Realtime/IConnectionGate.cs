using System.Net;
using System.Runtime.Versioning;

namespace Realtime;

/// <summary>
/// Decides on each new connection of a <see cref="PeerServer"/> before anything is spent on it (its connect data, a
/// key exchange, a peer): UDP and WebSocket alike. Called only inside <see cref="PeerServer.Service"/>.
/// </summary>
[UnsupportedOSPlatform("browser")]
public interface IConnectionGate
{
    /// <summary>0 lets a new connection from <paramref name="address"/> go on; any other value closes it with that reason.</summary>
    byte Admit(IPAddress? address);

    /// <summary>A connection <see cref="Admit"/> let on ended before it became a peer: its connect was refused, or never came.</summary>
    void Abandoned(IPAddress? address);

    /// <summary>
    /// A connection <see cref="Admit"/> let on waits for its opening message (a WebSocket one, from its upgrade): the gate
    /// may count it and close it. Its end before it is a peer comes to <see cref="Abandoned(Arrival)"/>.
    /// </summary>
    void Arrived(Arrival arrival)
    {
    }

    /// <summary>An <see cref="Arrived"/> connection ended before it became a peer.</summary>
    void Abandoned(Arrival arrival) => Abandoned(arrival.RemoteAddress);
}
