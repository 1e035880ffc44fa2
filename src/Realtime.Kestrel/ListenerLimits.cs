using System;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Realtime.Kestrel;

/// <summary>
/// What a Kestrel listener holds: sockets at once (a socket that never sends its request counts until the header
/// time-out ends it; one over the limit is closed as it comes), upgraded ones, and how long an idle or slow one is
/// kept. The one set-up of limits for every Kestrel of the servers.
/// </summary>
public readonly record struct ListenerLimits(long Connections, long UpgradedConnections, TimeSpan KeepAlive, TimeSpan RequestHeaders)
{
    /// <summary>Sockets still opening: a few hundred at once is a crowd arriving, not a lobby.</summary>
    public const long OpeningConnections = 256;

    /// <summary>
    /// Upgraded sockets: a quarter over the peer limit, so that a client over that limit still hears why (4002, the
    /// client's 1042) before Kestrel itself refuses the upgrade.
    /// </summary>
    public static ListenerLimits For(int maxPeers) =>
        new(OpeningConnections, maxPeers + (maxPeers / 4) + 16, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));

    public void ApplyTo(KestrelServerOptions kestrel)
    {
        ArgumentNullException.ThrowIfNull(kestrel);
        kestrel.AddServerHeader = false;
        kestrel.Limits.MaxConcurrentConnections = Connections;
        kestrel.Limits.MaxConcurrentUpgradedConnections = UpgradedConnections;
        kestrel.Limits.KeepAliveTimeout = KeepAlive;
        kestrel.Limits.RequestHeadersTimeout = RequestHeaders;
    }
}
