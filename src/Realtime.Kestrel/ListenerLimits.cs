using System;
using System.Net;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Realtime.Kestrel;

/// <summary>
/// What a Kestrel listener holds: sockets at once and upgraded ones (at either cap the oldest socket that holds its
/// place for nothing is closed for a new one), and how long an idle or slow one is kept; beside them what one source
/// address may hold and the descriptors left to the process. The one set-up of limits for every Kestrel of the servers.
/// </summary>
public readonly record struct ListenerLimits(long Connections, long UpgradedConnections, TimeSpan KeepAlive, TimeSpan RequestHeaders)
{
    /// <summary>Sockets still opening: a few hundred at once is a crowd arriving, not a lobby.</summary>
    public const long OpeningConnections = 256;

    /// <summary>
    /// Upgraded sockets: a quarter over the peer limit, so that a client over that limit still hears why (4002, the
    /// client's 1042) before the listener itself refuses the upgrade.
    /// </summary>
    public static ListenerLimits For(int maxPeers) =>
        new(OpeningConnections, maxPeers + (maxPeers / 4) + 16, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));

    /// <summary>Sockets one source address (an IPv6 one by its /64) holds at once; one more is closed as it comes. 0: no cap.</summary>
    public int ConnectionsPerAddress { get; init; }

    /// <summary>Requests one source address has in flight at once, for the host to apply to its requests. 0: no cap.</summary>
    public int RequestsPerAddress { get; init; }

    /// <summary>Descriptors a new socket must leave free under the process's soft nofile limit (<see cref="Kestrel.DescriptorReserve"/>). 0: none kept.</summary>
    public int DescriptorReserve { get; init; }

    /// <summary>
    /// Caps the listener's sockets by source address, by the descriptors left and by <see cref="Connections"/> and
    /// <see cref="UpgradedConnections"/>, before a byte of them is read; at a full cap the oldest socket that holds its
    /// place for nothing is closed for the new one (<see cref="SocketGuard"/>). Requests tell the guard where their
    /// socket is through <see cref="TrackRequest"/>, which the listener's app runs first. The listener speaks HTTP/1.1
    /// alone, with a certificate too: the guard counts one request at a time a socket, and HTTP/2's streams would
    /// run many past it; no client of ours asks for HTTP/2.
    /// </summary>
    public void ApplyTo(ListenOptions listen)
    {
        ArgumentNullException.ThrowIfNull(listen);
        listen.Protocols = HttpProtocols.Http1;
        var guard = new SocketGuard(
            Connections,
            UpgradedConnections,
            ConnectionsPerAddress > 0 ? new AddressCounter(ConnectionsPerAddress) : null,
            DescriptorReserve > 0 ? Kestrel.DescriptorReserve.ForProcess(DescriptorReserve) : null);
        listen.Use(next => async connection =>
        {
            IPAddress? address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
            GuardedSocket? socket = guard.TryAdmit(address, () => connection.Abort(new ConnectionAbortedException("closed for a newer socket: it held its place for nothing")));
            if (socket == null)
            {
                // Closed unread: the cheapest answer to a socket over its share.
                return;
            }

            connection.Features.Set(socket);
            connection.Transport = new WatchedInput(connection.Transport, socket);
            try
            {
                await next(connection).ConfigureAwait(false);
            }
            finally
            {
                guard.Release(socket);
            }
        });
    }

    /// <summary>The caps of sockets are the listeners' own (<see cref="ApplyTo(ListenOptions)"/>): Kestrel's would refuse a new socket rather than make room.</summary>
    public void ApplyTo(KestrelServerOptions kestrel)
    {
        ArgumentNullException.ThrowIfNull(kestrel);
        kestrel.AddServerHeader = false;
        kestrel.Limits.MaxConcurrentConnections = null;
        kestrel.Limits.MaxConcurrentUpgradedConnections = null;
        kestrel.Limits.KeepAliveTimeout = KeepAlive;
        kestrel.Limits.RequestHeadersTimeout = RequestHeaders;
    }

    /// <summary>Marks the socket of each request busy while it runs, so that it is not closed for a newer one meanwhile.</summary>
    public static async Task TrackRequest(HttpContext context, RequestDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        GuardedSocket? socket = GuardOf(context);
        socket?.BeginRequest();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            socket?.EndRequest();
        }
    }

    /// <summary>The guard's record of the request's socket: the connection's features show through the request's.</summary>
    internal static GuardedSocket? GuardOf(HttpContext context) => context.Features.Get<GuardedSocket>();
}
