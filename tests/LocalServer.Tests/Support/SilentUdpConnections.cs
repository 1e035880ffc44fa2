using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Realtime;
using Realtime.Transport;
using Realtime.Wire;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>
/// An attacker over UDP: connections from one loopback address that never log in, each opened again as soon as the
/// server refuses or closes it, up to a bounded number of attempts. One socket each, as LiteNetLib holds one
/// connection per remote end and socket. A slot tries again at most every <see cref="ISilentConnections.RenewAfterMilliseconds"/>:
/// many times the rate of a real one, yet no flood of the socket, which is another attack than this.
/// </summary>
internal sealed class SilentUdpConnections : ISilentConnections
{
    private readonly List<Slot> _slots = [];
    private readonly IPEndPoint _server;
    private readonly byte[] _connectData = ConnectData.Create(LobbyServer.ApplicationName);
    private readonly StopwatchClock _clock = new();
    private readonly int _maxAttempts;
    private long _lastUpdateAt;

    public SilentUdpConnections(IPAddress from, int port, int connections, int maxAttempts)
    {
        _server = new IPEndPoint(IPAddress.Loopback, port);
        _maxAttempts = maxAttempts;
        for (int i = 0; i < connections; i++)
        {
            var slot = new Slot();
            UdpDefaults.Apply(slot.Manager, 15000);
            if (!slot.Manager.StartInManualMode(from, IPAddress.IPv6Loopback, 0))
            {
                throw new SocketException((int)SocketError.AddressNotAvailable);
            }
            _slots.Add(slot);
        }
    }

    public int Open
    {
        get
        {
            int open = 0;
            foreach (Slot slot in _slots)
            {
                open += slot.Connected ? 1 : 0;
            }
            return open;
        }
    }

    public int Attempts { get; private set; }

    public void Service()
    {
        long now = _clock.ElapsedMilliseconds;
        long elapsed = now - _lastUpdateAt;
        _lastUpdateAt = now;
        foreach (Slot slot in _slots)
        {
            slot.Manager.PollEvents();
            if (!slot.Busy && Attempts < _maxAttempts && now - slot.TriedAt >= ISilentConnections.RenewAfterMilliseconds)
            {
                Attempts++;
                slot.TriedAt = now;
                slot.Busy = slot.Manager.Connect(_server, _connectData) != null;
            }
            slot.Manager.ManualUpdate(elapsed);
        }
    }

    public void Dispose()
    {
        foreach (Slot slot in _slots)
        {
            slot.Manager.Stop(false);
        }
    }

    private sealed class Slot : INetEventListener
    {
        public Slot() => Manager = new NetManager(this) { IPv6Enabled = false };

        public NetManager Manager { get; }

        /// <summary>Connecting or connected.</summary>
        public bool Busy { get; set; }

        public bool Connected { get; private set; }

        public long TriedAt { get; set; } = -ISilentConnections.RenewAfterMilliseconds;

        void INetEventListener.OnPeerConnected(NetPeer peer) => Connected = true;

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            Connected = false;
            Busy = false;
        }

        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
        }

        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    }
}
