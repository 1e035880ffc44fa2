using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Realtime.Wire;

namespace Realtime.Tests.Support;

/// <summary>A bare LiteNetLib server that accepts anyone and answers the key exchange wrongly, or not at all.</summary>
internal sealed class RawUdpServer : IDisposable, INetEventListener
{
    private readonly NetManager _manager;
    private readonly StopwatchClock _clock = new();
    private long _lastUpdate;

    public RawUdpServer(KeyExchangeAnswer answer)
    {
        Answer = answer;

        // Frequent pings keep the client's own timeout from firing before the key exchange times out.
        _manager = new NetManager(this) { IPv6Enabled = false, ChannelsCount = 4, PingInterval = 50, AutoRecycle = true };
        _manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
    }

    public KeyExchangeAnswer Answer { get; }

    public int Port => _manager.LocalPort;

    public int Connected { get; private set; }

    public int Disconnected { get; private set; }

    public List<byte[]> Received { get; } = [];

    public void Service()
    {
        long now = _clock.ElapsedMilliseconds;
        _manager.ManualUpdate(now - _lastUpdate);
        _lastUpdate = now;
        _manager.PollEvents();
    }

    public void Dispose() => _manager.Stop();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Accept();

    void INetEventListener.OnPeerConnected(NetPeer peer) => Connected++;

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Disconnected++;

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        byte[] datagram = reader.GetRemainingBytes();
        Received.Add(datagram);
        if (datagram[0] != (byte)MessageKind.KeyExchangeRequest)
        {
            return;
        }

        byte[]? answer = Answer switch
        {
            KeyExchangeAnswer.Refused => [(byte)MessageKind.KeyExchangeResponse, 0, 1],
            KeyExchangeAnswer.NotAPoint => [(byte)MessageKind.KeyExchangeResponse, 0, 0, 0x04, .. new byte[64], 0],
            KeyExchangeAnswer.Truncated => [(byte)MessageKind.KeyExchangeResponse, 0, 0, 0x04, 1, 2],
            _ => null,
        };
        if (answer != null)
        {
            peer.Send(answer, 0, DeliveryMethod.ReliableOrdered);
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}
