using System;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Realtime.Transport;

/// <summary>The UDP listener of a <see cref="PeerServer"/>, on LiteNetLib in manual mode like the client.</summary>
internal sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly IServerTransportEvents _events;
    private readonly NetManager _manager;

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

    // Received first, so that the acknowledgements of what came leave in the same update rather than a whole
    // service interval later, where the sender's resend timer would count them late.
    public void Update(long elapsedMilliseconds)
    {
        _manager.PollEvents();
        _manager.ManualUpdate(elapsedMilliseconds);
    }

    // Sends from inside the poll went out with it; only the handlers' answers wait, and flushing without them costs a poll.
    public void Flush() => _manager.ManualUpdate(0);

    public void Dispose() => _manager.Stop(true);

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        byte verdict = _events.OnConnectRequest(request.Data.GetRemainingBytesSpan());
        if (verdict != 0)
        {
            request.Reject([verdict]);
            return;
        }

        NetPeer peer = request.Accept();
        var connection = new UdpServerConnection(peer);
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
        _events.OnError("socket error " + socketError.ToString());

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

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        if (peer.Tag is UdpServerConnection connection)
        {
            connection.Timing.Sample(latency);
            connection.Timing.ApplyTo(peer);
        }
    }

    private sealed class UdpServerConnection : ServerConnection
    {
        private readonly NetPeer _peer;

        public UdpServerConnection(NetPeer peer)
        {
            _peer = peer;
        }

        public bool IsClosed { get; set; }

        public ResendTiming Timing { get; } = new();

        public override int MaxUnreliableSize => _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);

        public override bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel)
        {
            // After an empty reliable message LiteNetLib delivers nothing more on that channel; nothing of ours is empty.
            if (IsClosed || datagram.IsEmpty)
            {
                return false;
            }

            _peer.Send(datagram, channel, UdpDefaults.Delivery(reliable));
            return true;
        }

        public override void Disconnect(byte reason)
        {
            IsClosed = true;
            _peer.Disconnect([reason]);
        }
    }
}
