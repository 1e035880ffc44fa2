using System;

namespace Realtime.Kestrel;

/// <summary>
/// What the WebSocket listener's Kestrel holds: sockets that have not upgraded yet (a socket that never sends its
/// request counts until the header time-out ends it), upgraded ones, and how long an idle or slow one is kept.
/// </summary>
internal readonly record struct ListenerLimits(long Connections, long UpgradedConnections, TimeSpan KeepAlive, TimeSpan RequestHeaders)
{
    /// <summary>Sockets still opening: a few hundred at once is a crowd arriving, not a lobby.</summary>
    public const long OpeningConnections = 256;

    /// <summary>
    /// Upgraded sockets: a quarter over the peer limit, so that a client over that limit still hears why (4002, the
    /// client's 1042) before Kestrel itself refuses the upgrade.
    /// </summary>
    public static ListenerLimits For(int maxPeers) =>
        new(OpeningConnections, maxPeers + (maxPeers / 4) + 16, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
}
