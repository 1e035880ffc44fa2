/*
 * Serves in-memory clients from its Update: it first answers queued requests through
 * OnConnectRequest, then lets each accepted connection take its datagrams and check that its
 * client still updates. The nested Connection is the server's handle on one InMemoryLink; a state
 * set by one end is found by the other at its next update. The queue, the list and the links are
 * used without a lock, so calls from clients must not overlap with calls here.
 */
using System;
using System.Collections.Generic;
using System.Net;

namespace Realtime.Transport;

/// <summary>
/// The in-memory listener of a <see cref="PeerServer"/>: clients of an <see cref="InMemoryPeerFactory"/> connect to it
/// without sockets, yet every message is encoded, framed and encrypted exactly as on UDP.
/// </summary>
internal sealed class InMemoryListener : IServerTransport
{
    private readonly IServerTransportEvents _events;
    private readonly int _disconnectTimeout;
    private readonly Queue<InMemoryLink> _requests = new();
    private readonly List<Connection> _connections = [];

    public InMemoryListener(IServerTransportEvents events, int disconnectTimeout)
    {
        _events = events;
        _disconnectTimeout = disconnectTimeout;
    }

    /// <summary>Counts this listener's updates, so that clients can tell a silent server from a quiet one.</summary>
    public long Updates { get; private set; }

    public void Request(InMemoryLink link) => _requests.Enqueue(link);

    public void Update(long elapsedMilliseconds)
    {
        // Clients measure silence by this count, so it has to rise on each pass, even one without
        // traffic.
        Updates++;
        while (_requests.TryDequeue(out InMemoryLink? link))
        {
            // The client gave up before its request was reached. The server never heard of it, so
            // nothing is reported.
            if (link.State != InMemoryLink.LinkState.Requested)
            {
                continue;
            }

            byte verdict = _events.OnConnectRequest(link.ConnectData);
            if (verdict != 0)
            {
                link.State = InMemoryLink.LinkState.Rejected;
                link.Reason = verdict;
                continue;
            }

            // Set before OnConnected is raised, because Connection.Send refuses in any other state
            // and the handler may want to send at once.
            link.State = InMemoryLink.LinkState.Accepted;
            var connection = new Connection(link);
            _connections.Add(connection);
            _events.OnConnected(connection);
        }

        // Runs backwards so that RemoveAt shifts only connections already visited. One accepted
        // above gets its first update in this same pass.
        for (int i = _connections.Count - 1; i >= 0; i--)
        {
            Connection connection = _connections[i];
            if (!connection.Update(elapsedMilliseconds, _disconnectTimeout, _events))
            {
                _connections.RemoveAt(i);
            }
        }
    }

    public void Flush()
    {
        // Datagrams are handed over as they are sent.
    }

    public void Dispose()
    {
        // Each client finds the close at its next update and reports ClosedByRemote without
        // waiting for its timeout; the server gets no OnDisconnected for these.
        foreach (Connection connection in _connections)
        {
            connection.Link.State = InMemoryLink.LinkState.ClosedByServer;
            connection.Link.Reason = 0;
        }

        _connections.Clear();
    }

    private sealed class Connection : ServerConnection
    {
        /// <summary>
        /// Starts below any real count, so the first update sees a change and begins with a silence
        /// of 0, even if the client has not updated yet.
        /// </summary>
        private long _seenClientUpdates = -1;
        private long _silentFor;

        public Connection(InMemoryLink link)
        {
            Link = link;
        }

        public InMemoryLink Link { get; }

        public override int MaxUnreliableSize => InMemoryClientTransport.MaxDatagramSize;

        public override IPAddress? RemoteAddress => Link.RemoteAddress;

        public override bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel, out long sequence)
        {
            sequence = 0;
            if (Link.State != InMemoryLink.LinkState.Accepted)
            {
                return false;
            }

            // The lane numbers reliable datagrams per channel from 1 and gives an unreliable one
            // 0.
            Link.ToClient.Send(datagram, reliable, channel, out sequence);
            return true;
        }

        /// <summary>
        /// The lane acknowledges when the client's update finds a reliable datagram due, so no
        /// answer travels back. The number compares directly with the sequence that Send gave out
        /// for the same channel.
        /// </summary>
        public override long DeliveredThrough(byte channel) => Link.ToClient.Acknowledgements.Through(channel);

        public override void Disconnect(byte reason)
        {
            // The first ending stands: a link the client has already closed keeps its state, so
            // the next update still reports it.
            if (Link.State == InMemoryLink.LinkState.Accepted)
            {
                Link.State = InMemoryLink.LinkState.ClosedByServer;
                Link.Reason = reason;
            }
        }

        /// <summary>False once the connection is gone.</summary>
        public bool Update(long elapsedMilliseconds, int disconnectTimeout, IServerTransportEvents events)
        {
            // The server ended this connection itself, so it is dropped without OnDisconnected.
            if (Link.State == InMemoryLink.LinkState.ClosedByServer)
            {
                return false;
            }

            Link.ToServer.Advance(elapsedMilliseconds);
            // The state is read again before each take, since a handler may call Disconnect, which
            // must stop further delivery.
            while (Link.State == InMemoryLink.LinkState.Accepted && Link.ToServer.TryTake(out InMemoryDatagram datagram))
            {
                events.OnReceived(this, datagram.Data, datagram.Reliable, datagram.Channel);
            }

            // A client that sends nothing still raises its count. With a timeout of 5000 and
            // updates 50 ms apart, the 100th update without a change reaches 5000 and the 101st
            // ends the connection.
            _silentFor = Link.ClientUpdates == _seenClientUpdates ? _silentFor + elapsedMilliseconds : 0;
            _seenClientUpdates = Link.ClientUpdates;
            if (Link.State == InMemoryLink.LinkState.ClosedByClient || _silentFor > disconnectTimeout)
            {
                // Marks a silent client's link as closed before the event, so that a Send from the
                // handler returns false.
                Link.State = InMemoryLink.LinkState.ClosedByClient;
                events.OnDisconnected(this);
                return false;
            }

            return true;
        }
    }
}
