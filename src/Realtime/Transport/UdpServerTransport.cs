using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Realtime.Transport;

/// <summary>
/// The UDP listener of a <see cref="PeerServer"/>, on LiteNetLib in manual mode like the client. A client that does not
/// acknowledge what the server sends reliably is dropped once too much of it waits to go.
/// </summary>
internal sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    /// <summary>Reliable packets (a MTU each, at most) waiting to go on one channel of one client, beyond which it is dropped.</summary>
    public const int MaxQueuedReliable = 4096;

    private readonly IServerTransportEvents _events;
    private readonly NetManager _manager;
    private readonly List<UdpServerConnection> _overflowed = [];
    private long _elapsed;
    private Socket? _socket;

    public UdpServerTransport(IServerTransportEvents events, IPAddress address, int port, int disconnectTimeout)
    {
        _events = events;
        _manager = new NetManager(this) { IPv6Enabled = false };
        UdpDefaults.Apply(_manager, disconnectTimeout);
        if (!_manager.StartInManualMode(address, IPAddress.IPv6Loopback, port))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
    }

    public int Port => _manager.LocalPort;

    /// <summary>
    /// LiteNetLib's IPv4 socket, which it reads in <see cref="Update"/> and does not expose: a server waits on it for
    /// the next datagram. Found by its field's name (the package version is pinned; a test fails when it moves).
    /// </summary>
    public Socket? Socket => _socket ??= FindSocket(_manager);

    /// <summary>Receives only: LiteNetLib's own update, which sends, runs in <see cref="Flush"/> once the handlers answered.</summary>
    public void Update(long elapsedMilliseconds)
    {
        _elapsed += elapsedMilliseconds;
        _manager.PollEvents();
        foreach (UdpServerConnection connection in _overflowed)
        {
            if (!connection.IsClosed)
            {
                _events.OnError(LogTopic.ClientDropped, "closed a UDP client: it did not acknowledge what the server sent");
                Drop(connection);
            }
        }

        _overflowed.Clear();
    }

    private void Drop(UdpServerConnection connection)
    {
        connection.Disconnect((byte)ServerDisconnectReason.DisconnectByServerLogic);
        _events.OnDisconnected(connection);
    }

    /// <summary>A fault in what only this transport does for one connection: that connection ends, the others go on.</summary>
    private void Fail(UdpServerConnection connection, Exception e)
    {
        _events.OnFault(connection, e);
        if (!connection.IsClosed)
        {
            Drop(connection);
        }
    }

    // The acknowledgements of what came and the handlers' answers leave together, in this service rather than a whole
    // service interval later, where the client's resend timer would count them late.
    public void Flush()
    {
        _manager.ManualUpdate(_elapsed);
        _elapsed = 0;
    }

    public void Dispose() => _manager.Stop(true);

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        IPAddress address = request.RemoteEndPoint.Address;
        byte verdict = _events.OnArriving(address);
        if (verdict != 0)
        {
            request.Reject([verdict]);
            return;
        }

        verdict = _events.OnConnectRequest(request.Data.GetRemainingBytesSpan());
        if (verdict != 0)
        {
            _events.OnAbandoned(address);
            request.Reject([verdict]);
            return;
        }

        NetPeer peer = request.Accept();
        var connection = new UdpServerConnection(peer, _overflowed);
        connection.Timing.ApplyTo(peer);
        peer.Tag = connection;
        _events.OnConnected(connection);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // Reported when the request was accepted, so that the peer limit counts it at once.
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is UdpServerConnection { IsClosed: false } connection)
        {
            connection.IsClosed = true;
            _events.OnDisconnected(connection);
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _events.OnError(LogTopic.SocketError, "socket error " + socketError.ToString());

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is UdpServerConnection { IsClosed: false } connection)
        {
            _events.OnReceived(connection, reader.GetRemainingBytesSpan(), UdpDefaults.IsReliable(deliveryMethod), channelNumber);
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        // Only connected peers are listened to.
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
        if (peer.Tag is UdpServerConnection connection && userData is DeliveryTicket ticket)
        {
            try
            {
                connection.Delivered(ticket);
            }
            catch (Exception e)
            {
                Fail(connection, e);
            }
        }
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        if (peer.Tag is UdpServerConnection connection)
        {
            try
            {
                connection.Timing.Sample(latency);
                connection.Timing.ApplyTo(peer);
            }
            catch (Exception e)
            {
                Fail(connection, e);
            }
        }
    }

    private static Socket? FindSocket(NetManager manager)
    {
        for (Type? type = manager.GetType(); type != null; type = type.BaseType)
        {
            if (type.GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance) is { } field)
            {
                return field.GetValue(manager) as Socket;
            }
        }

        return null;
    }

    private sealed class UdpServerConnection : ServerConnection
    {
        private readonly NetPeer _peer;
        private readonly List<UdpServerConnection> _overflowed;
        private readonly ReliableAcknowledgements _acknowledgements = new();

        // Tickets of messages acknowledged, for the next sends: one per message in flight, none made in steady state.
        private readonly Stack<DeliveryTicket> _tickets = new();

        public UdpServerConnection(NetPeer peer, List<UdpServerConnection> overflowed)
        {
            _peer = peer;
            _overflowed = overflowed;
        }

        public bool IsClosed { get; set; }

        public ResendTiming Timing { get; } = new();

        public override int MaxUnreliableSize => _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);

        public override IPAddress RemoteAddress => _peer.Address;

        public override bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel, out long sequence)
        {
            sequence = 0;
            if (!MaySend(datagram, reliable, channel))
            {
                return false;
            }

            if (!reliable)
            {
                _peer.Send(datagram, channel, UdpDefaults.Delivery(false));
                return true;
            }

            DeliveryTicket ticket = _tickets.Count > 0 ? _tickets.Pop() : new DeliveryTicket();
            ticket.Channel = channel;
            ticket.Sequence = sequence = _acknowledgements.Next(channel);
            _peer.SendWithDeliveryEvent(datagram, channel, UdpDefaults.Delivery(true), ticket);
            return true;
        }

        // LiteNetLib wraps the user data of each message it reports delivered (56 bytes where it merges packets).
        public override bool SendWithoutReceipt(ReadOnlySpan<byte> datagram, bool reliable, byte channel)
        {
            if (!MaySend(datagram, reliable, channel))
            {
                return false;
            }

            _peer.Send(datagram, channel, UdpDefaults.Delivery(reliable));
            return true;
        }

        public override long DeliveredThrough(byte channel) => _acknowledgements.Through(channel);

        private bool MaySend(ReadOnlySpan<byte> datagram, bool reliable, byte channel)
        {
            // After an empty reliable message LiteNetLib delivers nothing more on that channel; nothing of ours is empty.
            if (IsClosed || datagram.IsEmpty)
            {
                return false;
            }

            if (reliable && _peer.GetPacketsCountInReliableQueue(channel, true) >= MaxQueuedReliable)
            {
                if (!_overflowed.Contains(this))
                {
                    _overflowed.Add(this);
                }

                return false;
            }

            return true;
        }

        /// <summary>LiteNetLib has the acknowledgement of every packet of the message the ticket went with.</summary>
        public void Delivered(DeliveryTicket ticket)
        {
            _acknowledgements.Acknowledge(ticket.Channel, ticket.Sequence);
            _tickets.Push(ticket);
        }

        public override void Disconnect(byte reason)
        {
            IsClosed = true;
            _peer.Disconnect([reason]);
        }
    }

    /// <summary>What LiteNetLib hands back with the acknowledgement of one reliable message.</summary>
    private sealed class DeliveryTicket
    {
        public byte Channel { get; set; }

        public long Sequence { get; set; }
    }
}
