/*
 * Runs a LiteNetLib endpoint in manual mode, so network work and callbacks happen only while a
 * test calls Service, and the fields need no locking. Each Service call advances the manager by
 * the clock's elapsed time, queues an answer held from an earlier call, then polls, which runs the
 * listener callbacks. A received key exchange request is answered at once with a fixed reply,
 * ignored, or handed to EarlyEvents, whose last datagram waits in the held slot. Everything
 * received is recorded first, whatever the answer mode.
 */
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
    private readonly IRealtimeClock _clock;
    private readonly MessageFramer _framer = new();
    private long _lastUpdate;
    /// <summary>
    /// A single slot, filled while polling and emptied by the next Service call; a second request
    /// in the same poll replaces the first.
    /// </summary>
    private (NetPeer Peer, byte[] Answer)? _heldAnswer;

    public RawUdpServer(KeyExchangeAnswer answer, IRealtimeClock? clock = null)
    {
        Answer = answer;
        _clock = clock ?? new StopwatchClock();
        _lastUpdate = _clock.ElapsedMilliseconds;

        // Frequent pings keep the client's own timeout from firing before the key exchange times out.
        _manager = new NetManager(this) { IPv6Enabled = false, ChannelsCount = 4, PingInterval = 50, AutoRecycle = true };
        // Port 0 lets the system pick a free port, which Port then reports.
        _manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
    }

    public KeyExchangeAnswer Answer { get; }

    /// <summary>How many encrypted events, alternately reliable and unreliable, go ahead of an answer that follows events.</summary>
    public int EventsAhead { get; init; } = 2;

    public int Port => _manager.LocalPort;

    /// <summary>
    /// A running total that disconnects do not lower, like its counterpart below.
    /// </summary>
    public int Connected { get; private set; }

    public int Disconnected { get; private set; }

    public List<byte[]> Received { get; } = [];

    public void Service()
    {
        long now = _clock.ElapsedMilliseconds;
        // The manager's timers follow the given clock: a step from 1000 to 1050 counts as 50 ms,
        // however long the test really took.
        _manager.ManualUpdate(now - _lastUpdate);
        _lastUpdate = now;

        // Sent only once what went ahead of it has left in datagrams of its own.
        if (_heldAnswer is { } held)
        {
            _heldAnswer = null;
            held.Peer.Send(held.Answer, 0, DeliveryMethod.ReliableOrdered);
        }

        _manager.PollEvents();
    }

    public void Dispose()
    {
        _manager.Stop();
        _framer.Dispose();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Accept();

    void INetEventListener.OnPeerConnected(NetPeer peer) => Connected++;

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Disconnected++;

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        // Copies the bytes out, because AutoRecycle takes the reader back after this callback.
        byte[] datagram = reader.GetRemainingBytes();
        Received.Add(datagram);
        if (datagram[0] != (byte)MessageKind.KeyExchangeRequest)
        {
            return;
        }

        if (Answer is KeyExchangeAnswer.ValidAfterEvents or KeyExchangeAnswer.RefusedAfterEvents)
        {
            // Skips the two header bytes, the message kind and the one after it, to leave the
            // client's key.
            AnswerAfterEvents(peer, datagram.AsSpan(2));
            return;
        }

        // After the two header bytes comes a status, 1 for a refusal and 0 for success. NotAPoint
        // has the full success layout with 65 bytes in the key's place, while Truncated stops
        // after three of them.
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

    private void AnswerAfterEvents(NetPeer peer, ReadOnlySpan<byte> clientKey)
    {
        List<(byte[] Datagram, bool Reliable, byte Channel)> sent = new EarlyEvents { Count = EventsAhead }.Answer(_framer, Answer == KeyExchangeAnswer.ValidAfterEvents, clientKey);
        // All but the last entry are events; with two, the first goes reliably and the second
        // sequenced, both on channel 1.
        foreach ((byte[] datagram, bool reliable, byte channel) in sent[..^1])
        {
            peer.Send(datagram, channel, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        }

        _heldAnswer = (peer, sent[^1].Datagram);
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
