/*
 * Plays the client side of a connection within one process: Connect builds an InMemoryLink and
 * queues it at the listener, after which both ends meet only in that link's state and its two
 * lanes. Update does the reporting: it notices the acceptance, hands on received datagrams, then
 * ends the link on a reject, a server close or a listener that stopped updating. No lock guards
 * the link, so calls into this end and into the listener must not overlap.
 */
using System;
using System.Net;

namespace Realtime.Transport;

/// <summary>The client end of an in-memory link to a <see cref="PeerServer"/>; datagrams are copied and, unless its factory sets conditions, never lost or held back.</summary>
internal sealed class InMemoryClientTransport : IClientTransport
{
    /// <summary>What one UDP datagram carries on a usual path, so that size limits show here as they would there.</summary>
    public const int MaxDatagramSize = 1200;

    private readonly IClientTransportEvents _events;
    private readonly InMemoryListener _listener;
    private readonly IPAddress? _address;
    private readonly InMemoryLinkConditions? _conditions;
    private ulong _seed;
    private InMemoryLink? _link;
    private int _disconnectTimeout;
    private long _seenServerUpdates;
    private long _silentFor;
    private bool _connected;

    public InMemoryClientTransport(IClientTransportEvents events, InMemoryListener listener, IPAddress? address, InMemoryLinkConditions? conditions = null, ulong seed = 1)
    {
        _events = events;
        _listener = listener;
        _address = address;
        _conditions = conditions;
        _seed = seed;
    }

    public int MaxUnreliableSize => MaxDatagramSize;

    public int RoundTripTime => 0;

    public void Connect(ServerAddress address, ReadOnlySpan<byte> connectData, int disconnectTimeout)
    {
        // Closes an earlier link first, so that the listener skips its request if still queued, or
        // reports its connection as ended.
        Disconnect();
        _link = new InMemoryLink(connectData.ToArray(), _address, _conditions, _seed++);
        _disconnectTimeout = disconnectTimeout;
        _seenServerUpdates = _listener.Updates;
        _silentFor = 0;
        _listener.Request(_link);
    }

    public void Update(long elapsedMilliseconds)
    {
        if (_link is not { } link)
        {
            return;
        }

        link.ClientUpdates++;
        if (link.State == InMemoryLink.LinkState.Accepted && !_connected)
        {
            _connected = true;
            _events.OnConnected();
        }

        // What the server sent before it closed still arrives, as on a reliable channel.
        link.ToClient.Advance(elapsedMilliseconds);
        // A handler may call Disconnect or Connect, which changes _link; the loop then stops, and
        // the check after it keeps the old link from ending the new one.
        while (_link == link && link.ToClient.TryTake(out InMemoryDatagram datagram))
        {
            _events.OnReceived(datagram.Data, datagram.Reliable, datagram.Channel);
        }

        if (_link != link)
        {
            return;
        }

        // Silence grows only while the listener's count stands still. With a timeout of 5000 and
        // updates 100 ms apart, 50 silent updates reach 5000, which is not yet over, and the 51st
        // ends the link.
        _silentFor = _listener.Updates == _seenServerUpdates ? _silentFor + elapsedMilliseconds : 0;
        _seenServerUpdates = _listener.Updates;
        switch (link.State)
        {
            case InMemoryLink.LinkState.Rejected:
                End(TransportDisconnectReason.Rejected, link.Reason);
                break;
            case InMemoryLink.LinkState.ClosedByServer:
                End(TransportDisconnectReason.ClosedByRemote, link.Reason);
                break;
            case var _ when _silentFor > _disconnectTimeout:
                // Tells the listener, which then skips a request still queued or reports
                // OnDisconnected for an accepted connection.
                link.State = InMemoryLink.LinkState.ClosedByClient;
                End(_connected ? TransportDisconnectReason.Timeout : TransportDisconnectReason.ConnectFailed, 0);
                break;
        }
    }

    public void Flush()
    {
        // Datagrams are handed over as they are sent.
    }

    public bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel)
    {
        if (_link is not { State: InMemoryLink.LinkState.Accepted } link)
        {
            return false;
        }

        // The result says the lane was given the datagram; one lost to the link's conditions
        // counts as sent too.
        link.ToServer.Send(datagram, reliable, channel, out _);
        return true;
    }

    public void Disconnect()
    {
        if (_link is { State: InMemoryLink.LinkState.Requested or InMemoryLink.LinkState.Accepted } link)
        {
            // The server takes datagrams only while the link is Accepted, so what it has not taken
            // by now is not delivered.
            link.State = InMemoryLink.LinkState.ClosedByClient;
        }

        _link = null;
        _connected = false;
    }

    public void Dispose() => Disconnect();

    private void End(TransportDisconnectReason reason, byte remoteReason)
    {
        // Cleared before the event, so that a handler may call Connect at once without its new
        // link being wiped here.
        _link = null;
        _connected = false;
        _events.OnDisconnected(reason, remoteReason);
    }
}
