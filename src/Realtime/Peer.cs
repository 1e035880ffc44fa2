using System;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Realtime.Security;
using Realtime.Transport;
using Realtime.Wire;

namespace Realtime;

/// <summary>
/// The client's connection to a game server. It runs no thread: <see cref="Service"/> does the socket work and is the
/// only place the listener is called, on the caller's thread, in the order things arrived.
/// </summary>
public sealed class Peer : IDisposable, IClientTransportEvents, IMessageReceiver
{
    /// <summary>A fetch without an answer for this long counts as lost and may be sent again.</summary>
    private const int TimeFetchRetryMilliseconds = 1000;

    /// <summary>
    /// Encrypted messages that overtake the key exchange answer (on another channel) wait for it, this many at most
    /// and no longer than the exchange may take.
    /// </summary>
    private const int MaxHeldEarly = 32;
    private const int MaxHeldEarlyBytes = 1024 * 1024;

    private readonly IPeerListener _listener;
    private readonly IRealtimeClock _clock;
    private readonly Func<IClientTransportEvents, IClientTransport>? _createTransport;
    private readonly MessageFramer _framer = new();
    private readonly Queue<Callback> _callbacks = new();
    private OperationResponse? _spareResponse;
    private readonly List<HeldDatagram> _heldEarly = [];

    // Answers owed, per operation code, to the requests sent sealed and in clear: after the key exchange only an
    // answer owed to a clear request may come in clear; anything else in clear may be a relay's forgery.
    private readonly int[] _sealedAnswersOwed = new int[256];
    private readonly int[] _clearAnswersOwed = new int[256];

    private IClientTransport? _transport;
    private ConnectionState _state;
    private EncryptionState _encryption;
    private KeyAgreement? _keyAgreement;
    private long _exchangeStartedAt;
    private long _lastUpdateAt;
    private long _timeFetchSentAt = -1;
    private long _serverTimeAtFetch;
    private long _serverTimeReceivedAt;
    private int _roundTripTime;
    private int _heldEarlyBytes;
    private int _deliveryGeneration;
    private bool _dropTransport;
    private bool _hasServerTime;

    public Peer(ConnectionProtocol protocol, IPeerListener listener)
        : this(protocol, listener, new StopwatchClock())
    {
    }

    public Peer(ConnectionProtocol protocol, IPeerListener listener, IRealtimeClock clock)
        : this(protocol, listener, clock, ClientTransports.For(protocol, null, null, null))
    {
    }

    internal Peer(ConnectionProtocol protocol, IPeerListener listener, IRealtimeClock clock, Func<IClientTransportEvents, IClientTransport>? createTransport)
    {
        Protocol = protocol;
        _listener = listener ?? throw new ArgumentNullException(nameof(listener));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _createTransport = createTransport;
    }

    private enum ConnectionState
    {
        Disconnected,
        Connecting,
        Connected,
    }

    private enum EncryptionState
    {
        None,
        Pending,
        Established,
    }

    private enum CallbackKind
    {
        Debug,
        Status,
        Response,
        Event,
    }

    public ConnectionProtocol Protocol { get; }

    /// <summary>Milliseconds without traffic before the connection counts as lost (status 1040); also the limit of the key exchange.</summary>
    public int DisconnectTimeout { get; set; } = 10000;

    /// <summary>Messages up to this level reach <see cref="IPeerListener.DebugReturn"/>.</summary>
    public DebugLevel DebugOut { get; set; } = DebugLevel.Warning;

    /// <summary>
    /// Whether answers are lent to the listener rather than given: once <see cref="IPeerListener.OnOperationResponse"/>
    /// returns, the response and its parameter map are read into again for a later answer, so a listener keeps
    /// neither past its return, only the values it takes out of the map. Off by default.
    /// </summary>
    public bool LendsResponses { get; set; }

    /// <summary>The last measured full round trip to the server, in milliseconds.</summary>
    public int RoundTripTime => _roundTripTime;

    /// <summary>The server's clock (ms) as estimated from the last answered <see cref="FetchServerTimestamp"/>; 0 before one.</summary>
    public long ServerTimestamp => _hasServerTime ? _serverTimeAtFetch + (_clock.ElapsedMilliseconds - _serverTimeReceivedAt) : 0;

    public bool IsConnected => _state == ConnectionState.Connected;

    /// <summary>
    /// The server's identity key (SubjectPublicKeyInfo of a P-256 key); when set, the key exchange fails unless the
    /// server signed it with that key. Without it the exchange protects against listeners, not against a relay in between.
    /// </summary>
    public byte[]? ServerIdentity { get; set; }

    public bool IsEncryptionAvailable => _encryption == EncryptionState.Established;

    /// <summary>The UDP port of this peer's socket while it has one; 0 otherwise.</summary>
    internal int LocalPort => !OperatingSystem.IsBrowser() && _transport is UdpClientTransport udp ? udp.LocalPort : 0;

    /// <summary>
    /// Starts connecting to "host:port" (a "ws://" or "wss://" scheme is dropped). True means the attempt started;
    /// its outcome is a status from a later <see cref="Service"/>.
    /// </summary>
    public bool Connect(string address, string applicationName)
    {
        if (_state != ConnectionState.Disconnected)
        {
            Debug(DebugLevel.Warning, "Connect ignored: the peer is already connecting or connected");
            return false;
        }

        if (_createTransport == null)
        {
            Debug(DebugLevel.Error, $"Connect failed: no {Protocol} transport is built in");
            return false;
        }

        if (!ServerAddress.TryParse(address, out ServerAddress server, out string error))
        {
            Debug(DebugLevel.Error, "Connect failed: " + error);
            return false;
        }

        if (string.IsNullOrEmpty(applicationName) || Encoding.UTF8.GetByteCount(applicationName) > ConnectData.MaxApplicationNameBytes)
        {
            Debug(DebugLevel.Error, "Connect failed: the application name must have 1 to 255 bytes");
            return false;
        }

        _transport ??= _createTransport(this);
        _lastUpdateAt = _clock.ElapsedMilliseconds;
        _state = ConnectionState.Connecting;
        _transport.Connect(server, ConnectData.Create(applicationName), DisconnectTimeout);
        return true;
    }

    /// <summary>Receives, sends, checks timeouts, then calls the listener for everything that happened.</summary>
    public void Service()
    {
        long now = _clock.ElapsedMilliseconds;
        long elapsed = Math.Max(0, now - _lastUpdateAt);
        _lastUpdateAt = now;
        if (_state != ConnectionState.Disconnected)
        {
            _transport!.Update(elapsed);
        }

        if (_encryption == EncryptionState.Pending && now - _exchangeStartedAt > DisconnectTimeout)
        {
            FailEncryption("the server did not answer the key exchange in time");
        }

        // A failed key exchange ends the connection here, outside the transport's own update.
        if (_dropTransport)
        {
            _dropTransport = false;
            _transport!.Disconnect();
        }

        Deliver();

        // Whatever the listener sent in its callbacks leaves now rather than at the next call.
        if (_state != ConnectionState.Disconnected)
        {
            _transport!.Flush();
        }
    }

    /// <summary>Queues a request; false when it cannot be sent (not connected, encryption missing, bad value, too big).</summary>
    public bool SendOperation(OperationRequest operationRequest, bool sendReliable, byte channelId, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(operationRequest);
        if (_state != ConnectionState.Connected)
        {
            Debug(DebugLevel.Warning, $"SendOperation {operationRequest.OperationCode.ToString(CultureInfo.InvariantCulture)} refused: not connected");
            return false;
        }

        if (channelId >= Channels.Count)
        {
            Debug(DebugLevel.Error, $"SendOperation refused: channel {channelId.ToString(CultureInfo.InvariantCulture)} does not exist");
            return false;
        }

        string? refused = _framer.TryEncode(operationRequest, encrypt, sendReliable, channelId, _transport!.MaxUnreliableSize, out ReadOnlySpan<byte> datagram);
        if (refused != null)
        {
            Debug(DebugLevel.Error, $"SendOperation {operationRequest.OperationCode.ToString(CultureInfo.InvariantCulture)} refused: {refused}");
            return false;
        }

        if (!_transport!.Send(datagram, sendReliable, channelId))
        {
            Enqueue(new Callback(CallbackKind.Status, StatusCode.SendError, DebugLevel.Off, null));
            return false;
        }

        ref int owed = ref (encrypt ? _sealedAnswersOwed : _clearAnswersOwed)[operationRequest.OperationCode];
        owed = owed == int.MaxValue ? owed : owed + 1;
        return true;
    }

    /// <summary>Starts the key exchange; 1048 or 1049 follows from a later <see cref="Service"/>.</summary>
    public bool EstablishEncryption()
    {
        if (_state != ConnectionState.Connected || _encryption != EncryptionState.None)
        {
            Debug(DebugLevel.Warning, "EstablishEncryption ignored: not connected, or an exchange already ran");
            return false;
        }

        _keyAgreement = new KeyAgreement();
        _framer.Begin(MessageKind.KeyExchangeRequest, false).WriteBytes(_keyAgreement.PublicKey);
        if (!_transport!.Send(_framer.FinishClear(), true, Channels.Internal))
        {
            DisposeKeyAgreement();
            Debug(DebugLevel.Error, "EstablishEncryption failed: the key could not be sent");
            return false;
        }

        _encryption = EncryptionState.Pending;
        _exchangeStartedAt = _clock.ElapsedMilliseconds;
        return true;
    }

    /// <summary>Asks the server for its clock, which also measures <see cref="RoundTripTime"/>; false while one is on its way.</summary>
    public bool FetchServerTimestamp()
    {
        long now = _clock.ElapsedMilliseconds;
        if (_state != ConnectionState.Connected || (_timeFetchSentAt >= 0 && now - _timeFetchSentAt < TimeFetchRetryMilliseconds))
        {
            return false;
        }

        _framer.Begin(MessageKind.TimeRequest, false).WriteInt64(now);
        if (!_transport!.Send(_framer.FinishClear(), false, Channels.Internal))
        {
            return false;
        }

        _timeFetchSentAt = now;
        return true;
    }

    /// <summary>
    /// Sends the disconnect notice and releases the socket now, needing no further <see cref="Service"/>.
    /// Nothing received before is delivered any more; a later <see cref="Service"/> reports 1025.
    /// </summary>
    public void Disconnect()
    {
        if (_state == ConnectionState.Disconnected)
        {
            return;
        }

        _transport!.Disconnect();
        ResetConnection();
        _callbacks.Clear();
        _deliveryGeneration++;
        Enqueue(new Callback(CallbackKind.Status, StatusCode.Disconnect, DebugLevel.Off, null));
    }

    public void Dispose()
    {
        Disconnect();
        _transport?.Dispose();
        _framer.Dispose();
    }

    void IClientTransportEvents.OnConnected()
    {
        if (_state != ConnectionState.Connecting)
        {
            return;
        }

        _state = ConnectionState.Connected;
        _roundTripTime = _transport!.RoundTripTime;
        Enqueue(new Callback(CallbackKind.Status, StatusCode.Connect, DebugLevel.Off, null));
    }

    void IClientTransportEvents.OnDisconnected(TransportDisconnectReason reason, byte remoteReason)
    {
        if (_state == ConnectionState.Disconnected)
        {
            return;
        }

        bool wasConnected = _state == ConnectionState.Connected;
        bool exchangePending = _encryption == EncryptionState.Pending;
        ResetConnection();
        if (exchangePending)
        {
            Enqueue(new Callback(CallbackKind.Status, StatusCode.EncryptionFailedToEstablish, DebugLevel.Off, null));
        }

        if (reason == TransportDisconnectReason.UnknownHost)
        {
            Enqueue(new Callback(CallbackKind.Status, StatusCode.ServerAddressInvalid, DebugLevel.Off, null));
        }

        Enqueue(new Callback(CallbackKind.Status, StatusFor(reason, remoteReason, wasConnected), DebugLevel.Off, null));
    }

    void IClientTransportEvents.OnReceived(ReadOnlySpan<byte> datagram, bool reliable, byte channel)
    {
        if (_state != ConnectionState.Connected)
        {
            return;
        }

        _framer.Receive(datagram, reliable, channel, this);
    }

    bool IMessageReceiver.OnMessage(MessageKind kind, bool encrypted, ReadOnlySpan<byte> body, bool reliable, byte channel)
    {
        switch (kind)
        {
            case MessageKind.Response:
                OperationResponse response = WireCodec.ReadResponse(body, _spareResponse);
                _spareResponse = null;
                if (TakeAnswer(response.OperationCode, encrypted))
                {
                    Enqueue(new Callback(CallbackKind.Response, default, DebugLevel.Off, response));
                }
                else
                {
                    Drop(body.Length + MessageFramer.HeaderSize, $"an answer to operation {response.OperationCode.ToString(CultureInfo.InvariantCulture)} in clear after the key exchange, where no clear request of that code waits for one");
                }

                return true;
            case MessageKind.Event when !encrypted && reliable && _encryption == EncryptionState.Established:
                Drop(body.Length + MessageFramer.HeaderSize, "a reliable event in clear after the key exchange");
                return true;
            case MessageKind.Event:
                Enqueue(new Callback(CallbackKind.Event, default, DebugLevel.Off, WireCodec.ReadEvent(body)));
                return true;
            case MessageKind.KeyExchangeResponse when !encrypted:
                CompleteKeyExchange(body);
                return true;
            case MessageKind.TimeResponse:
                CompleteTimeFetch(body);
                return true;
            default:
                return false;
        }
    }

    bool IMessageReceiver.HoldEarly(ReadOnlySpan<byte> datagram, bool reliable, byte channel)
    {
        if (_encryption != EncryptionState.Pending)
        {
            return false;
        }

        if (_heldEarly.Count >= MaxHeldEarly || _heldEarlyBytes + datagram.Length > MaxHeldEarlyBytes)
        {
            Drop(datagram.Length, "too many encrypted messages arrived before the key exchange answer");
            return true;
        }

        _heldEarly.Add(new HeldDatagram(datagram.ToArray(), reliable, channel));
        _heldEarlyBytes += datagram.Length;
        return true;
    }

    void IMessageReceiver.OnDropped(int length, string reason) => Drop(length, reason);

    void IClientTransportEvents.OnRoundTripTime(int milliseconds) => _roundTripTime = milliseconds;

    void IClientTransportEvents.OnError(string message) => Debug(DebugLevel.Warning, message);

    private static StatusCode StatusFor(TransportDisconnectReason reason, byte remoteReason, bool wasConnected) => reason switch
    {
        TransportDisconnectReason.Timeout => StatusCode.TimeoutDisconnect,
        TransportDisconnectReason.ClosedByRemote => StatusForServerReason(remoteReason, StatusCode.DisconnectByServer),
        TransportDisconnectReason.Rejected => StatusForServerReason(remoteReason, StatusCode.ExceptionOnConnect),
        TransportDisconnectReason.NetworkError when wasConnected => StatusCode.Exception,
        _ => StatusCode.ExceptionOnConnect,
    };

    private static StatusCode StatusForServerReason(byte remoteReason, StatusCode otherwise) => (ServerDisconnectReason)remoteReason switch
    {
        ServerDisconnectReason.DisconnectByServer => StatusCode.DisconnectByServer,
        ServerDisconnectReason.DisconnectByServerUserLimit => StatusCode.DisconnectByServerUserLimit,
        ServerDisconnectReason.DisconnectByServerLogic => StatusCode.DisconnectByServerLogic,
        _ => otherwise,
    };

    private void CompleteKeyExchange(ReadOnlySpan<byte> body)
    {
        if (_encryption != EncryptionState.Pending)
        {
            Debug(DebugLevel.Warning, "dropped a key exchange answer nobody asked for");
            return;
        }

        SecureChannel channel;
        try
        {
            var reader = new WireReader(body);
            byte verdict = reader.ReadByte();
            if (verdict != 0)
            {
                FailEncryption("the server refused the key exchange");
                return;
            }

            ReadOnlySpan<byte> serverKey = reader.ReadSpan(KeyAgreement.PublicKeySize);
            ReadOnlySpan<byte> signature = reader.ReadSpan(reader.ReadCount(1));
            reader.ExpectEnd();
            if (ServerIdentity != null && !_keyAgreement!.Verify(ServerIdentity, _keyAgreement.PublicKey, serverKey, signature))
            {
                FailEncryption("the server's key exchange answer is not signed by the expected identity");
                return;
            }

            channel = _keyAgreement!.Complete(serverKey, true);
        }
        catch (Exception e) when (e is WireFormatException or CryptographicException)
        {
            FailEncryption("the server's key exchange answer is invalid: " + e.Message);
            return;
        }

        DisposeKeyAgreement();
        _framer.SetSecure(channel);
        _encryption = EncryptionState.Established;
        Enqueue(new Callback(CallbackKind.Status, StatusCode.EncryptionEstablished, DebugLevel.Off, null));

        // What overtook the answer is opened now, in the order it came, as if it had arrived just after it.
        HeldDatagram[] held = [.. _heldEarly];
        ClearHeldEarly();
        foreach (HeldDatagram datagram in held)
        {
            _framer.Receive(datagram.Data, datagram.Reliable, datagram.Channel, this);
        }
    }

    /// <summary>
    /// Whether an answer to <paramref name="operationCode"/> may be delivered, counting it off what is owed: a sealed one
    /// always (it answers a sealed request first, else a clear one); one in clear before the exchange, or after it only
    /// for a clear request still waiting for its answer.
    /// </summary>
    private bool TakeAnswer(byte operationCode, bool encrypted)
    {
        ref int sealedOwed = ref _sealedAnswersOwed[operationCode];
        ref int clearOwed = ref _clearAnswersOwed[operationCode];
        if (encrypted && sealedOwed > 0)
        {
            sealedOwed--;
            return true;
        }

        if (clearOwed > 0)
        {
            clearOwed--;
            return true;
        }

        return encrypted || _encryption != EncryptionState.Established;
    }

    private void CompleteTimeFetch(ReadOnlySpan<byte> body)
    {
        var reader = new WireReader(body);
        long sentAt = reader.ReadInt64();
        long serverTime = reader.ReadInt64();
        reader.ExpectEnd();
        if (sentAt != _timeFetchSentAt)
        {
            return;
        }

        long now = _clock.ElapsedMilliseconds;
        int roundTrip = (int)Math.Clamp(now - sentAt, 0, int.MaxValue);
        _roundTripTime = roundTrip;
        _serverTimeAtFetch = serverTime + (roundTrip / 2);
        _serverTimeReceivedAt = now;
        _hasServerTime = true;
        _timeFetchSentAt = -1;
    }

    /// <summary>1049, then the connection goes (1025): a connection without the encryption it asked for is of no use.</summary>
    private void FailEncryption(string reason)
    {
        Debug(DebugLevel.Error, "Encryption failed: " + reason);
        ResetConnection();
        _dropTransport = true;
        Enqueue(new Callback(CallbackKind.Status, StatusCode.EncryptionFailedToEstablish, DebugLevel.Off, null));
        Enqueue(new Callback(CallbackKind.Status, StatusCode.Disconnect, DebugLevel.Off, null));
    }

    private void ResetConnection()
    {
        if (_heldEarly.Count > 0)
        {
            Debug(DebugLevel.Warning, $"Dropped {_heldEarly.Count.ToString(CultureInfo.InvariantCulture)} encrypted messages that arrived before a key exchange that did not complete");
            ClearHeldEarly();
        }

        _state = ConnectionState.Disconnected;
        _encryption = EncryptionState.None;
        _timeFetchSentAt = -1;
        Array.Clear(_sealedAnswersOwed);
        Array.Clear(_clearAnswersOwed);
        DisposeKeyAgreement();
        _framer.ClearSecure();
    }

    private void ClearHeldEarly()
    {
        _heldEarly.Clear();
        _heldEarlyBytes = 0;
    }

    private void DisposeKeyAgreement()
    {
        _keyAgreement?.Dispose();
        _keyAgreement = null;
    }

    private void Drop(int length, string reason) =>
        Debug(DebugLevel.Warning, $"Dropped a {length.ToString(CultureInfo.InvariantCulture)}-byte datagram: {reason}");

    private void Debug(DebugLevel level, string message)
    {
        if (level != DebugLevel.Off && level <= DebugOut)
        {
            Enqueue(new Callback(CallbackKind.Debug, default, level, message));
        }
    }

    private void Enqueue(Callback callback) => _callbacks.Enqueue(callback);

    private void Deliver()
    {
        // A Disconnect from inside a callback ends this delivery: its own 1025 and nothing older comes next time.
        int generation = _deliveryGeneration;
        while (generation == _deliveryGeneration && _callbacks.TryDequeue(out Callback callback))
        {
            switch (callback.Kind)
            {
                case CallbackKind.Debug:
                    _listener.DebugReturn(callback.Level, (string)callback.Payload!);
                    break;
                case CallbackKind.Status:
                    _listener.OnStatusChanged(callback.Status);
                    break;
                case CallbackKind.Response:
                    var response = (OperationResponse)callback.Payload!;
                    _listener.OnOperationResponse(response);
                    if (LendsResponses)
                    {
                        _spareResponse = response;
                    }

                    break;
                case CallbackKind.Event:
                    _listener.OnEvent((EventData)callback.Payload!);
                    break;
            }
        }
    }

    private readonly record struct HeldDatagram(byte[] Data, bool Reliable, byte Channel);

    private readonly record struct Callback(CallbackKind Kind, StatusCode Status, DebugLevel Level, object? Payload);
}
