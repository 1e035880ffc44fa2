using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Runtime.Versioning;
using Realtime.Security;
using Realtime.Transport;
using Realtime.Wire;

namespace Realtime;

/// <summary>One connected client as its <see cref="PeerServer"/> sees it: what the server answers and pushes goes through here.</summary>
[UnsupportedOSPlatform("browser")]
public sealed class ServerPeer : IMessageReceiver
{
    /// <summary>A connection needs one exchange; a few refused ones are allowed for, then requests go unanswered.</summary>
    internal const int MaxKeyExchangeAttempts = 3;

    /// <summary>
    /// The requests of one peer its server hands to the handler in one update, at most, and their bytes (at least one
    /// request): its fair share of the service loop, so that no peer can take the loop from the others.
    /// </summary>
    public const int RequestsPerUpdate = 16;

    /// <inheritdoc cref="RequestsPerUpdate"/>
    public const int RequestBytesPerUpdate = 64 * 1024;

    /// <summary>
    /// Requests received and not handled yet, and their bytes: a peer over either is disconnected. Only a transport
    /// that cannot hold back what arrives gets there (UDP); WebSocket reads no more while a peer has its share waiting.
    /// </summary>
    public const int MaxWaitingRequests = 1024;

    /// <inheritdoc cref="MaxWaitingRequests"/>
    public const int MaxWaitingBytes = 1024 * 1024;

    private readonly PeerServer _server;
    private readonly ServerConnection _connection;
    private readonly MessageFramer _framer = new();
    private readonly Queue<WaitingRequest> _waiting = new();
    private readonly long[] _deliveredAtClose = new long[Channels.Count];
    private int _waitingBytes;
    private int _sharedRequests;
    private int _sharedBytes;
    private int _refused;
    private int _keyExchangeAttempts;
    private TokenBucket _requestRate;

    internal ServerPeer(PeerServer server, ServerConnection connection, int id)
    {
        _server = server;
        _connection = connection;
        Id = id;
    }

    /// <summary>What the gate was told of this connection while it waited for its opening message; null where it never waited.</summary>
    public Arrival? Arrival => _connection.Arrival;

    /// <summary>Unique among the peers of one server.</summary>
    public int Id { get; }

    public bool IsConnected { get; private set; } = true;

    public bool IsEncryptionEstablished => _framer.IsSecure;

    /// <summary>Where the client's connection comes from, as the server's limits count it; null where there is no address.</summary>
    public IPAddress? RemoteAddress => _connection.RemoteAddress;

    /// <summary>Whatever the server application keeps for this peer.</summary>
    public object? Tag { get; set; }

    internal MessageFramer Framer => _framer;

    /// <summary>Whether its transport should hand it more now: less than a share of requests waits for the handler.</summary>
    internal bool HasRoom => _waiting.Count < RequestsPerUpdate && _waitingBytes < RequestBytesPerUpdate;

    internal int WaitingRequests => _waiting.Count;

    /// <summary>Sends an answer; after the key exchange it is sealed whatever <paramref name="delivery"/> says.</summary>
    public bool SendResponse(OperationResponse response, DeliveryOptions delivery) => SendMessage(response, delivery, out _);

    /// <summary>Sends an event; after the key exchange a reliable one is sealed whatever <paramref name="delivery"/> says.</summary>
    public bool SendEvent(EventData eventData, DeliveryOptions delivery) => SendMessage(eventData, delivery, out _);

    /// <inheritdoc cref="SendEvent(EventData, DeliveryOptions)"/>
    /// <param name="receipt">For a reliable event that went, its ticket for <see cref="GetDeliveryState"/>; otherwise none.</param>
    public bool SendEvent(EventData eventData, DeliveryOptions delivery, out DeliveryReceipt receipt) => SendMessage(eventData, delivery, out receipt);

    /// <summary>
    /// Whether the client has the reliable message <paramref name="receipt"/> stands for, and every reliable message sent
    /// before it on its channel: a message that arrived behind a missing one is not delivered until that one is. Once
    /// the connection is gone, what was not delivered by then is lost, and a receipt that is none is never delivered.
    /// Over WebSocket, delivered means written to the connection's ordered stream (see its transport). Allocates nothing.
    /// </summary>
    public DeliveryState GetDeliveryState(DeliveryReceipt receipt)
    {
        if (receipt.IsNone || receipt.Channel >= Channels.Count)
        {
            return DeliveryState.Lost;
        }

        long through = IsConnected ? _connection.DeliveredThrough(receipt.Channel) : _deliveredAtClose[receipt.Channel];
        if (receipt.Sequence <= through)
        {
            return DeliveryState.Delivered;
        }

        return IsConnected ? DeliveryState.Pending : DeliveryState.Lost;
    }

    /// <summary>The most bytes an unreliable datagram to this client may hold, its two header bytes included.</summary>
    public int MaxUnreliableSize => _connection.MaxUnreliableSize;

    /// <summary>
    /// Sends an event whose body (the event code, then the parameters) the caller has written in the wire format
    /// itself, so that an event sent many times a second needs no objects built for it; framed and sealed as
    /// <see cref="SendEvent(EventData, DeliveryOptions)"/> frames and seals. False when it cannot go: empty, or too large to travel unreliably.
    /// </summary>
    public bool SendEventBody(ReadOnlySpan<byte> body, DeliveryOptions delivery) => SendEventBody(body, delivery, out _);

    /// <inheritdoc cref="SendEventBody(ReadOnlySpan{byte}, DeliveryOptions)"/>
    /// <param name="receipt">For a reliable event that went, its ticket for <see cref="GetDeliveryState"/>; otherwise none.</param>
    public bool SendEventBody(ReadOnlySpan<byte> body, DeliveryOptions delivery, out DeliveryReceipt receipt)
    {
        receipt = default;
        if (!IsConnected || body.IsEmpty || delivery.Channel >= Channels.Count)
        {
            return false;
        }

        bool encrypt = delivery.Encrypt || (_framer.IsSecure && delivery.Reliable);
        if (encrypt && !_framer.IsSecure)
        {
            return false;
        }

        _framer.Begin(MessageKind.Event, encrypt).WriteBytes(body);
        ReadOnlySpan<byte> datagram = _framer.Finish(MessageKind.Event, encrypt, delivery.Reliable, delivery.Channel);
        if (!delivery.Reliable && datagram.Length > _connection.MaxUnreliableSize)
        {
            _server.Debug(DebugLevel.Error, LogTopic.SendRefused, $"{this}: not sent: {datagram.Length.ToString(CultureInfo.InvariantCulture)} bytes are too many to travel unreliably");
            return false;
        }

        return Send(datagram, delivery, out receipt);
    }

    /// <summary>Sends bytes as they are, for tests of what a client does with a datagram it cannot read.</summary>
    public bool SendRawDatagram(ReadOnlySpan<byte> datagram, DeliveryOptions delivery) =>
        IsConnected && !datagram.IsEmpty && delivery.Channel < Channels.Count && _connection.Send(datagram, delivery.Reliable, delivery.Channel);

    /// <summary>Drops the client, which reports the status that belongs to <paramref name="reason"/>.</summary>
    public void Disconnect(ServerDisconnectReason reason = ServerDisconnectReason.DisconnectByServer)
    {
        if (!IsConnected)
        {
            return;
        }

        _connection.Disconnect((byte)reason);
        _server.Remove(this);
    }

    public override string ToString() => "peer " + Id.ToString(CultureInfo.InvariantCulture);

    internal void Close()
    {
        // What the client had by now is all it will be known to have: a late acknowledgement changes nothing.
        for (byte channel = 0; IsConnected && channel < Channels.Count; channel++)
        {
            _deliveredAtClose[channel] = _connection.DeliveredThrough(channel);
        }

        IsConnected = false;
        _waiting.Clear();
        _waitingBytes = 0;
        _framer.Dispose();
    }

    /// <summary>Starts this update's share: none of it is taken yet.</summary>
    internal void BeginShare()
    {
        _sharedRequests = 0;
        _sharedBytes = 0;
        _refused = 0;
    }

    /// <summary>The next request of this update's share, if any is left in it and waits.</summary>
    internal bool TryTakeShare(out WaitingRequest request)
    {
        if (_sharedRequests < RequestsPerUpdate && _sharedBytes < RequestBytesPerUpdate && _waiting.TryDequeue(out request))
        {
            _waitingBytes -= request.Size;
            _sharedRequests++;
            _sharedBytes += request.Size;
            return true;
        }

        request = default;
        return false;
    }

    /// <summary>
    /// Counts a request refused unhandled; true while it may be answered. Refusals cost an answer each, so a peer that
    /// draws more in one update than may ever wait for it goes, as one that sends more than that would.
    /// </summary>
    internal bool Refuse()
    {
        if (++_refused <= MaxWaitingRequests)
        {
            return true;
        }

        _server.Debug(DebugLevel.Warning, LogTopic.ClientDropped, $"{this}: disconnected: it sent requests faster than its share of the server ({_refused.ToString(CultureInfo.InvariantCulture)} refused)");
        Disconnect(ServerDisconnectReason.DisconnectByServerLogic);
        return false;
    }

    /// <summary>Requests refused for the request rate since it connected.</summary>
    internal int RequestsOverRate { get; private set; }

    /// <summary>Whether one more request fits <paramref name="rate"/> at <paramref name="now"/> (ms); a refusal is counted.</summary>
    internal bool TryTakeRequest(RateLimit rate, long now)
    {
        if (_requestRate.TryTake(rate, now))
        {
            return true;
        }

        RequestsOverRate++;
        return false;
    }

    /// <summary>Keeps a received request for the handler; a peer that sends more than it can ever be given goes.</summary>
    internal void Wait(OperationRequest request, DeliveryOptions delivery, int size)
    {
        if (_waiting.Count >= MaxWaitingRequests || (_waiting.Count > 0 && _waitingBytes + size > MaxWaitingBytes))
        {
            _server.Debug(DebugLevel.Warning, LogTopic.ClientDropped, $"{this}: disconnected: it sent requests faster than its share of the server ({_waiting.Count.ToString(CultureInfo.InvariantCulture)} waiting)");
            Disconnect(ServerDisconnectReason.DisconnectByServerLogic);
            return;
        }

        _waiting.Enqueue(new WaitingRequest(request, delivery, size));
        _waitingBytes += size;
    }

    internal void Receive(ReadOnlySpan<byte> datagram, bool reliable, byte channel)
    {
        if (!IsConnected)
        {
            return;
        }

        _framer.Receive(datagram, reliable, channel, this);
    }

    bool IMessageReceiver.OnMessage(MessageKind kind, bool encrypted, ReadOnlySpan<byte> body, bool reliable, byte channel)
    {
        switch (kind)
        {
            case MessageKind.Request:
                _server.EnqueueRequest(this, WireCodec.ReadRequest(body, _server.SpareRequest()), new DeliveryOptions(reliable, channel, encrypted), body.Length);
                return true;
            case MessageKind.KeyExchangeRequest when !encrypted:
                AnswerKeyExchange(body, channel);
                return true;
            case MessageKind.TimeRequest:
                AnswerTimeFetch(body, channel);
                return true;
            default:
                return false;
        }
    }

    // A client seals nothing before it has the server's answer, and the server is secure from that answer on.
    bool IMessageReceiver.HoldEarly(ReadOnlySpan<byte> datagram, bool reliable, byte channel) => false;

    void IMessageReceiver.OnDropped(int length, string reason) =>
        _server.Debug(DebugLevel.Warning, LogTopic.DatagramDropped, $"{this}: dropped a {length.ToString(CultureInfo.InvariantCulture)}-byte datagram: {reason}");

    private bool SendMessage(object message, DeliveryOptions delivery, out DeliveryReceipt receipt)
    {
        receipt = default;
        if (!IsConnected || delivery.Channel >= Channels.Count)
        {
            return false;
        }

        // After the exchange the client takes in clear only unreliable events and answers to its clear requests, so
        // every answer and every reliable event is sealed then, whatever the handler asked.
        bool encrypt = delivery.Encrypt || (_framer.IsSecure && (message is OperationResponse || delivery.Reliable));
        string? refused = _framer.TryEncode(message, encrypt, delivery.Reliable, delivery.Channel, _connection.MaxUnreliableSize, out ReadOnlySpan<byte> datagram);
        if (refused != null)
        {
            _server.Debug(DebugLevel.Error, LogTopic.SendRefused, $"{this}: not sent: {refused}");
            return false;
        }

        return Send(datagram, delivery, out receipt);
    }

    private bool Send(ReadOnlySpan<byte> datagram, DeliveryOptions delivery, out DeliveryReceipt receipt)
    {
        if (!_server.HasReceipts(delivery.Channel))
        {
            receipt = default;
            return _connection.SendWithoutReceipt(datagram, delivery.Reliable, delivery.Channel);
        }

        bool sent = _connection.Send(datagram, delivery.Reliable, delivery.Channel, out long sequence);
        receipt = sent && sequence != 0 ? new DeliveryReceipt(delivery.Channel, sequence) : default;
        return sent;
    }

    private void AnswerKeyExchange(ReadOnlySpan<byte> body, byte channel)
    {
        var reader = new WireReader(body);
        ReadOnlySpan<byte> clientKey = reader.ReadSpan(KeyAgreement.PublicKeySize);
        reader.ExpectEnd();

        // Everything that can refuse the exchange is checked before the server spends a key on it.
        if (++_keyExchangeAttempts > MaxKeyExchangeAttempts)
        {
            _server.Debug(DebugLevel.Warning, LogTopic.KeyExchangeIgnored, $"{this}: ignored a key exchange: too many on this connection");
            return;
        }

        SecureChannel? secure = null;
        KeyAgreement? agreement = null;
        try
        {
            if (_framer.IsSecure)
            {
                _server.Debug(DebugLevel.Warning, LogTopic.KeyExchangeRefused, $"{this}: refused a key exchange: encryption is already established");
            }
            else if (!_server.TryStartKeyExchange(_connection.RemoteAddress))
            {
                _server.Debug(DebugLevel.Warning, LogTopic.KeyExchangeRefused, $"{this}: refused a key exchange: more than its address or the server may start now");
            }
            else
            {
                using ECDiffieHellman clientPublic = KeyAgreement.ImportPublicKey(clientKey);
                agreement = _server.CreateKeyAgreement();
                secure = agreement.Complete(clientPublic, clientKey, false);
            }
        }
        catch (CryptographicException e)
        {
            _server.Debug(DebugLevel.Warning, LogTopic.KeyExchangeRefused, $"{this}: refused a key exchange: {e.Message}");
        }

        // Verdict 0, the server's key and its signature (empty without an identity), or 1 alone; all in clear.
        WireWriter writer = _framer.Begin(MessageKind.KeyExchangeResponse, false);
        writer.WriteByte(secure == null ? (byte)1 : (byte)0);
        if (secure != null)
        {
            writer.WriteBytes(agreement!.PublicKey);
            byte[] signature = _server.IdentityKey is { } identity ? KeyAgreement.Sign(identity, clientKey, agreement.PublicKey) : [];
            writer.WriteVarUInt((uint)signature.Length);
            writer.WriteBytes(signature);
        }

        agreement?.Dispose();
        _connection.Send(_framer.FinishClear(), true, channel);
        if (secure != null)
        {
            _framer.SetSecure(secure);
        }
    }

    private void AnswerTimeFetch(ReadOnlySpan<byte> body, byte channel)
    {
        var reader = new WireReader(body);
        long clientTime = reader.ReadInt64();
        reader.ExpectEnd();
        WireWriter writer = _framer.Begin(MessageKind.TimeResponse, false);
        writer.WriteInt64(clientTime);
        writer.WriteInt64(_server.Timestamp);
        _connection.Send(_framer.FinishClear(), false, channel);
    }

    internal readonly record struct WaitingRequest(OperationRequest Request, DeliveryOptions Delivery, int Size);
}
