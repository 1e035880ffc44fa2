using System;
using System.Runtime.Versioning;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;
using LiteNetLib;

namespace Realtime.Transport;

/// <summary>
/// UDP through LiteNetLib in manual mode: a socket of its own per connect, no library threads, all socket work in
/// <see cref="Update"/> (receiving) and <see cref="Flush"/> (LiteNetLib's update: timers, resends, sending). A host
/// name is resolved in the background and picked up by a later update.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal sealed class UdpClientTransport : IClientTransport, INetEventListener
{
    private readonly IClientTransportEvents _events;
    private readonly IPEndPoint? _forcedTarget;
    private NetManager? _manager;
    private NetPeer? _server;
    private ResendTiming _timing = new();
    private Task<IPAddress[]>? _resolving;
    private byte[] _connectData = [];
    private int _port;
    private int _disconnectTimeout;
    private bool _connected;
    private bool _stopAfterPoll;
    private bool _failBeforeStart;
    private bool _sent;
    private bool _received;
    private bool _deferred;
    private long _elapsed;

    /// <param name="forcedTarget">When set, every connect goes there whatever address it names (tests, local servers).</param>
    public UdpClientTransport(IClientTransportEvents events, IPEndPoint? forcedTarget)
    {
        _events = events;
        _forcedTarget = forcedTarget;
    }

    public int MaxUnreliableSize => _server?.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) ?? 0;

    public int RoundTripTime => _timing.RoundTripTime;

    public int LocalPort => _manager?.LocalPort ?? 0;

    public void Connect(ServerAddress address, ReadOnlySpan<byte> connectData, int disconnectTimeout)
    {
        Disconnect();
        _connectData = connectData.ToArray();
        _disconnectTimeout = disconnectTimeout;
        _port = address.Port;
        if (_forcedTarget != null)
        {
            Start(_forcedTarget);
        }
        else if (IPAddress.TryParse(address.Host, out IPAddress? literal))
        {
            Start(new IPEndPoint(literal, address.Port));
        }
        else
        {
            _resolving = Dns.GetHostAddressesAsync(address.Host);
        }
    }

    public void Update(long elapsedMilliseconds)
    {
        if (_failBeforeStart)
        {
            _failBeforeStart = false;
            _events.OnDisconnected(TransportDisconnectReason.ConnectFailed, 0);
            return;
        }

        if (_resolving is { IsCompleted: true } resolving)
        {
            _resolving = null;
            FinishResolving(resolving);
        }

        if (_manager == null)
        {
            return;
        }

        // Receives only; LiteNetLib's own update, which sends, runs in Flush once the listener had what came.
        _elapsed += elapsedMilliseconds;
        _manager.PollEvents();
        if (_stopAfterPoll)
        {
            Disconnect();
        }
    }

    public void Flush()
    {
        // What the listener sent and the acknowledgements of what came leave together, in this service. Only in a loop
        // that services more often than its clock ticks (a millisecond) may the acknowledgements of a service that
        // sent nothing wait for the next service, to ride with what that one sends: a frame always moves the clock on,
        // so a client's acknowledgements never wait for its next frame.
        if (_manager == null)
        {
            return;
        }

        if (_elapsed == 0 && _received && !_sent && !_deferred)
        {
            _deferred = true;
            _received = false;
            return;
        }

        _manager.ManualUpdate(_elapsed);
        _elapsed = 0;
        _sent = false;
        _received = false;
        _deferred = false;
    }

    public bool Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel)
    {
        // After an empty reliable message LiteNetLib delivers nothing more on that channel; nothing of ours is empty.
        if (datagram.IsEmpty || _server is not { ConnectionState: ConnectionState.Connected } server)
        {
            return false;
        }

        try
        {
            server.Send(datagram, channel, UdpDefaults.Delivery(reliable));
            _sent = true;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or SocketException)
        {
            _events.OnError("send failed: " + e.Message);
            return false;
        }
    }

    public void Disconnect()
    {
        // Stop sends the disconnect notice to the server and closes the socket before it returns.
        _manager?.Stop(true);
        _manager = null;
        _server = null;
        _resolving = null;
        _connected = false;
        _stopAfterPoll = false;
        _failBeforeStart = false;
        _sent = false;
        _received = false;
        _deferred = false;
    }

    public void Dispose() => Disconnect();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _connected = true;
        _events.OnConnected();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        _stopAfterPoll = true;
        TransportDisconnectReason reason = disconnectInfo.Reason switch
        {
            DisconnectReason.Timeout when _connected => TransportDisconnectReason.Timeout,
            DisconnectReason.RemoteConnectionClose => TransportDisconnectReason.ClosedByRemote,
            DisconnectReason.ConnectionRejected => TransportDisconnectReason.Rejected,
            DisconnectReason.UnknownHost => TransportDisconnectReason.UnknownHost,
            _ when _connected => TransportDisconnectReason.NetworkError,
            _ => TransportDisconnectReason.ConnectFailed,
        };
        _events.OnDisconnected(reason, UdpDefaults.RemoteReason(disconnectInfo));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _events.OnError("socket error " + socketError.ToString());

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        bool reliable = UdpDefaults.IsReliable(deliveryMethod);
        _received |= reliable;
        _events.OnReceived(reader.GetRemainingBytesSpan(), reliable, channelNumber);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        // Only the connected server is listened to.
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        _timing.Sample(latency);
        _timing.ApplyTo(peer);
        _events.OnRoundTripTime(_timing.RoundTripTime);
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    private void Start(IPEndPoint target)
    {
        var manager = new NetManager(this) { IPv6Enabled = target.AddressFamily == AddressFamily.InterNetworkV6 };
        UdpDefaults.Apply(manager, _disconnectTimeout);
        if (!manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            _failBeforeStart = true;
            return;
        }

        _manager = manager;
        _elapsed = 0;
        _server = manager.Connect(target, _connectData);
        _timing = new ResendTiming();
        if (_server != null)
        {
            _timing.ApplyTo(_server);
        }
        else
        {
            manager.Stop(false);
            _manager = null;
            _failBeforeStart = true;
        }
    }

    private void FinishResolving(Task<IPAddress[]> resolving)
    {
        IPAddress[] addresses = resolving.IsCompletedSuccessfully ? resolving.GetAwaiter().GetResult() : [];
        IPAddress? chosen = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetworkV6);
        if (chosen == null)
        {
            _events.OnError("could not resolve the server's host name" + (resolving.Exception == null ? string.Empty : ": " + resolving.Exception.GetBaseException().Message));
            _events.OnDisconnected(TransportDisconnectReason.UnknownHost, 0);
            return;
        }

        Start(new IPEndPoint(chosen, _port));
        if (_failBeforeStart)
        {
            _failBeforeStart = false;
            _events.OnDisconnected(TransportDisconnectReason.ConnectFailed, 0);
        }
    }
}
