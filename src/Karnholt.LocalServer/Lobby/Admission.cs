using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using Core;
using Realtime;
using Realtime.Kestrel;

namespace Karnholt.LocalServer;

/// <summary>
/// The lobby's door, on UDP and WebSocket alike: who may connect, and how long a connection may stay without logging
/// in. Connections that have not logged in (a WebSocket one from its upgrade) are few per address, and those that are
/// peers hold at most a share of the server's places: one more closes the oldest of the address holding the most of
/// them, so that a player who logs in at once always gets in. Every new connection draws from its address's bucket
/// first, so an address that keeps renewing refused connections is slowed before anything is computed for them. IPv6
/// addresses count by their /64.
/// </summary>
internal sealed class Admission : IConnectionGate
{
    private const string LogPrefix = "LocalServer: ";

    /// <summary>Refusals are told at most once a second, summed: an attack must not flood the log.</summary>
    private const long RefusalReportPeriod = 1000;

    private const byte Refused = (byte)ServerDisconnectReason.DisconnectByServerUserLimit;

    private readonly ServerOptions _options;
    private readonly IRealtimeClock _clock;
    private readonly ILogSink _log;
    private readonly AddressRateLimiter _connects;
    private readonly AddressCounter _waitingBySource;
    private readonly Dictionary<ServerPeer, AdmittedConnection> _connections = [];
    private readonly Dictionary<Arrival, AdmittedConnection> _arrivals = [];
    private readonly Queue<(ServerPeer Peer, long Deadline)> _loginDeadlines = new();

    // Every connection counted as not logged in, oldest first.
    private readonly List<AdmittedConnection> _waitingOrder = [];
    private readonly List<AdmittedConnection> _evicted = [];
    private int _refusedByRate;
    private int _refusedByAddress;
    private int _closedForShare;
    private long _nextReportAt;

    public Admission(ServerOptions options, IRealtimeClock clock)
    {
        _options = options;
        _clock = clock;
        _log = options.Log;
        _connects = new AddressRateLimiter(options.ConnectsPerAddress, null);
        _waitingBySource = new AddressCounter(Math.Max(1, options.UnauthenticatedPerAddress));
    }

    /// <summary>Connections that have not logged in, peers or waiting for their opening message, over every address.</summary>
    public int Waiting { get; private set; }

    /// <summary>Connections not logged in that <paramref name="address"/> holds, peers or not yet.</summary>
    public int WaitingFrom(IPAddress address) => _waitingBySource.HeldBy(address);

    /// <summary>The most connections not logged in the server holds at once: a share of its places, at least one.</summary>
    public int MaxWaiting => Math.Max(1, (int)((long)_options.MaxPeers * _options.UnauthenticatedShare / 100));

    public byte Admit(IPAddress? address)
    {
        if (!_connects.TryStart(address, _clock.ElapsedMilliseconds))
        {
            _refusedByRate++;
            return Refused;
        }
        if (!_waitingBySource.TryEnter(address))
        {
            _refusedByAddress++;
            return Refused;
        }
        return 0;
    }

    public void Abandoned(IPAddress? address) => _waitingBySource.Leave(address);

    /// <summary>A WebSocket connection from its upgrade: it counts among those not logged in from now on.</summary>
    public void Arrived(Arrival arrival)
    {
        var connection = new AdmittedConnection(SourceOf(arrival.RemoteAddress), waiting: true) { Arrival = arrival };
        _arrivals[arrival] = connection;
        StartWaiting(connection);
    }

    public void Abandoned(Arrival arrival)
    {
        if (_arrivals.Remove(arrival, out AdmittedConnection? connection))
        {
            StopWaiting(connection);
        }
        else
        {
            Abandoned(arrival.RemoteAddress);
        }
    }

    /// <summary>
    /// A connection <see cref="Admit"/> let in is a peer now: its count is its own until it logs in or goes (a WebSocket
    /// one counts since its upgrade). One past the share closes the oldest of the address holding the most (this one
    /// too, should that be it).
    /// </summary>
    public void Connected(ServerPeer peer)
    {
        _loginDeadlines.Enqueue((peer, _clock.ElapsedMilliseconds + _options.LoginDeadlineInMs));
        if (peer.Arrival is { } arrival && _arrivals.Remove(arrival, out AdmittedConnection? arrived))
        {
            _connections[peer] = arrived;
            return;
        }
        var connection = new AdmittedConnection(SourceOf(peer.RemoteAddress), waiting: true) { Peer = peer };
        _connections[peer] = connection;
        StartWaiting(connection);
    }

    public void Disconnected(ServerPeer peer)
    {
        if (_connections.Remove(peer, out AdmittedConnection? connection))
        {
            StopWaiting(connection);
        }
    }

    public void LoggedIn(ServerPeer peer) => StopWaiting(Of(peer));

    /// <summary>What the connection has asked of the lobby so far.</summary>
    public AdmittedConnection Of(ServerPeer peer)
    {
        if (!_connections.TryGetValue(peer, out AdmittedConnection? connection))
        {
            _connections[peer] = connection = new AdmittedConnection(null, waiting: false);
        }
        return connection;
    }

    /// <summary>
    /// Closes the connections evicted in this service and those that did not log in by their deadline, so that
    /// connections that never log in cannot hold every place; tells of the refusals since the last report.
    /// </summary>
    public void Service(long now)
    {
        foreach (AdmittedConnection connection in _evicted)
        {
            // One that became a peer and logged in within this service stays.
            if (connection.Peer is { } peer)
            {
                if (peer.Tag is not int)
                {
                    peer.Disconnect(ServerDisconnectReason.DisconnectByServerUserLimit);
                }
            }
            else
            {
                connection.Arrival?.Close(ServerDisconnectReason.DisconnectByServerUserLimit);
            }
        }
        _evicted.Clear();

        int closed = 0;
        while (_loginDeadlines.TryPeek(out (ServerPeer Peer, long Deadline) next) && next.Deadline <= now)
        {
            _loginDeadlines.Dequeue();
            if (next.Peer.IsConnected && next.Peer.Tag is not int)
            {
                next.Peer.Disconnect(ServerDisconnectReason.DisconnectByServerLogic);
                closed++;
            }
        }
        if (closed > 0)
        {
            _log.Warning(LogPrefix + "closed " + closed.ToString(CultureInfo.InvariantCulture) + " connection(s) that did not log in within "
                + _options.LoginDeadlineInMs.ToString(CultureInfo.InvariantCulture) + " ms");
        }
        ReportRefusals(now);
    }

    private static IPAddress? SourceOf(IPAddress? address) => address == null ? null : AddressRateLimiter.SourceOf(address);

    private void StartWaiting(AdmittedConnection connection)
    {
        _waitingOrder.Add(connection);
        if (++Waiting > MaxWaiting)
        {
            EvictOldest();
        }
    }

    /// <summary>
    /// Makes room by the oldest connection not logged in of the address that holds the most of them, peer or not yet;
    /// among addresses that hold as many, by the one that has come least far (<see cref="AdmittedConnection.Progress"/>),
    /// so that where many addresses hold one each, a player on its way in is not the one closed for being there first.
    /// </summary>
    private void EvictOldest()
    {
        AdmittedConnection? chosen = null;
        (int Held, int Behind) most = (-1, 0);
        foreach (AdmittedConnection connection in _waitingOrder)
        {
            if (connection.MayBeEvicted)
            {
                (int Held, int Behind) rank = (connection.Source == null ? 0 : _waitingBySource.HeldBy(connection.Source), -connection.Progress);
                if (rank.CompareTo(most) > 0)
                {
                    (chosen, most) = (connection, rank);
                }
            }
        }
        if (chosen != null)
        {
            // Closed at the end of the service, unless it logged in first.
            StopWaiting(chosen);
            _evicted.Add(chosen);
            _closedForShare++;
        }
    }

    private void StopWaiting(AdmittedConnection connection)
    {
        if (connection.Waiting)
        {
            connection.Waiting = false;
            Waiting--;
            // They are about the share: a look over them costs no more than the choice of one to close.
            _waitingOrder.Remove(connection);
            _waitingBySource.Leave(connection.Source);
        }
    }

    private void ReportRefusals(long now)
    {
        int refused = _refusedByRate + _refusedByAddress;
        if (refused + _closedForShare == 0 || now < _nextReportAt)
        {
            return;
        }
        _log.Warning(LogPrefix + "refused " + refused.ToString(CultureInfo.InvariantCulture) + " new connection(s), "
            + _refusedByAddress.ToString(CultureInfo.InvariantCulture) + " from addresses holding their most not logged in ("
            + _options.UnauthenticatedPerAddress.ToString(CultureInfo.InvariantCulture) + ") and "
            + _refusedByRate.ToString(CultureInfo.InvariantCulture) + " from addresses connecting faster than their rate; closed "
            + _closedForShare.ToString(CultureInfo.InvariantCulture) + " not logged in for newer ones past their share ("
            + MaxWaiting.ToString(CultureInfo.InvariantCulture) + ")");
        _refusedByRate = _refusedByAddress = _closedForShare = 0;
        _nextReportAt = now + RefusalReportPeriod;
    }
}
