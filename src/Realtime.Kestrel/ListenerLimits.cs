using System;
using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Realtime.Kestrel;

/// <summary>
/// What a Kestrel listener holds: sockets at once (a socket that never sends its request counts until the header
/// time-out ends it; one over the limit is closed as it comes), upgraded ones, and how long an idle or slow one is
/// kept; beside them what one source address may hold and the descriptors left to the process. The one set-up of
/// limits for every Kestrel of the servers.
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

    /// <summary>Sockets one source address (an IPv6 one by its /64) holds at once; one more is closed as it comes. 0: no cap.</summary>
    public int ConnectionsPerAddress { get; init; }

    /// <summary>Requests one source address has in flight at once, for the host to apply to its requests. 0: no cap.</summary>
    public int RequestsPerAddress { get; init; }

    /// <summary>Descriptors a new socket must leave free under the process's soft nofile limit (<see cref="Kestrel.DescriptorReserve"/>). 0: none kept.</summary>
    public int DescriptorReserve { get; init; }

    /// <summary>Caps the listener's sockets by source address and by the descriptors left, before a byte of them is read.</summary>
    public void ApplyTo(ListenOptions listen)
    {
        ArgumentNullException.ThrowIfNull(listen);
        AddressCounter? byAddress = ConnectionsPerAddress > 0 ? new AddressCounter(ConnectionsPerAddress) : null;
        DescriptorReserve? descriptors = DescriptorReserve > 0 ? Kestrel.DescriptorReserve.ForProcess(DescriptorReserve) : null;
        if (byAddress == null && descriptors == null)
        {
            return;
        }

        listen.Use(next => async connection =>
        {
            IPAddress? address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
            if (descriptors?.TryTake() == false || byAddress?.TryEnter(address) == false)
            {
                // Closed unread: the cheapest answer to a socket over its share.
                return;
            }

            try
            {
                await next(connection).ConfigureAwait(false);
            }
            finally
            {
                byAddress?.Leave(address);
            }
        });
    }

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
