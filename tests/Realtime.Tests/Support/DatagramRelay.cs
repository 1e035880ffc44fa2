using System;
using System.Collections.Generic;
using System.Net;
using LiteNetLib;
using Realtime.Transport;

namespace Realtime.Tests.Support;

/// <summary>
/// A relay on the path that speaks LiteNetLib to both ends, as anyone between client and server can: it forwards each
/// datagram on the channel and delivery it came with, and lets a test replace or add what goes to the client. It can
/// neither read nor forge what is sealed; whatever travels in clear it can.
/// </summary>
internal sealed class DatagramRelay : IDisposable, INetEventListener
{
    private readonly NetManager _front;
    private readonly NetManager _back;
    private readonly EventBasedNetListener _backEvents = new();
    private readonly IPEndPoint _server;
    private readonly StopwatchClock _clock = new();
    private readonly List<(byte[] Datagram, byte Channel, DeliveryMethod Delivery)> _waitingForServer = [];
    private long _lastUpdate;
    private NetPeer? _client;
    private NetPeer? _serverPeer;

    public DatagramRelay(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front = new NetManager(this) { IPv6Enabled = false };
        _back = new NetManager(_backEvents) { IPv6Enabled = false };
        UdpDefaults.Apply(_front, 10000);
        UdpDefaults.Apply(_back, 10000);
        _front.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        _back.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        _backEvents.PeerConnectedEvent += OnServerConnected;
        _backEvents.NetworkReceiveEvent += OnFromServer;
        _lastUpdate = _clock.ElapsedMilliseconds;
    }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, _front.LocalPort);

    /// <summary>Replaces each datagram on its way to the client (null drops it); it passes as it is when unset.</summary>
    public Func<byte[], byte[]?>? ToClient { get; set; }

    /// <summary>What the server sent towards the client, before any replacement, with its delivery.</summary>
    public List<(byte[] Datagram, bool Reliable)> FromServer { get; } = [];

    /// <summary>Sends a datagram of the relay's own to the client.</summary>
    public void Inject(byte[] datagram, bool reliable, byte channel) => _client!.Send(datagram, channel, UdpDefaults.Delivery(reliable));

    public void Service()
    {
        long now = _clock.ElapsedMilliseconds;
        _front.PollEvents();
        _back.PollEvents();
        _front.ManualUpdate(now - _lastUpdate);
        _back.ManualUpdate(now - _lastUpdate);
        _lastUpdate = now;
    }

    public void Dispose()
    {
        _front.Stop();
        _back.Stop();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        byte[] connectData = request.Data.GetRemainingBytes();
        _client = request.Accept();
        _serverPeer = _back.Connect(_server, connectData);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        byte[] datagram = reader.GetRemainingBytes();
        if (_serverPeer is { ConnectionState: ConnectionState.Connected } server)
        {
            server.Send(datagram, channelNumber, deliveryMethod);
        }
        else
        {
            _waitingForServer.Add((datagram, channelNumber, deliveryMethod));
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => _serverPeer?.Disconnect();

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    private void OnServerConnected(NetPeer server)
    {
        foreach ((byte[] datagram, byte channel, DeliveryMethod delivery) in _waitingForServer)
        {
            server.Send(datagram, channel, delivery);
        }

        _waitingForServer.Clear();
    }

    private void OnFromServer(NetPeer server, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        byte[] datagram = reader.GetRemainingBytes();
        FromServer.Add((datagram, UdpDefaults.IsReliable(delivery)));
        byte[]? forwarded = ToClient == null ? datagram : ToClient(datagram);
        if (forwarded != null)
        {
            _client?.Send(forwarded, channel, delivery);
        }
    }
}
