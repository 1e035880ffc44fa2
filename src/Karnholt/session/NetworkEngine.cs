using System;
using System.Globalization;
using Core;
using Engine;
using Realtime;

namespace Karnholt;

/// <summary>
/// Owns the one peer through which the client talks to the game server: opens the connection, asks for encryption
/// as soon as the transport is up, services the peer on every tick and hands what arrives to the remote bridge.
/// The connection counts as up only once encryption is established.
/// </summary>
public sealed class NetworkEngine : BaseManager<NetworkEngine>, IPeerListener
{
    public const string NotConnected = SupportMail.NotConnected;

    internal const string DevicePort = "5055";
    internal const string BrowserPort = "9090";

    private static IPeerFactory _peerFactory = new PeerFactory();

    private readonly GameState _disconnectedState;
    private readonly GameState _connectedState;
    private readonly GameState _waitingForConnectionState;
    private GameState _state;
    private ConnectionSettings? _connectionSettings;
    private PeerCallbacks? _peerCallbacks;
    private Peer? _peerToDispose;
    private string _server = string.Empty;
    private string? _lastPeerProblem;

    static NetworkEngine()
    {
        EngineHost.RegisterReset(static () => _peerFactory = new PeerFactory());
    }

    public NetworkEngine()
    {
        _disconnectedState = new Disconnected(this);
        _connectedState = new Connected(this);
        _waitingForConnectionState = new WaitingForConnection(this);
        _state = _disconnectedState;
        SupportMail.ConnectedServer = static () => Instance?.ConnectedServerIP;
        _ = new TimingFixedUpdate(OnTick);
        _ = new TimingUpdate(OnTick);
    }

    /// <summary>Where peers come from; tests and the local server point it at their own server.</summary>
    public static IPeerFactory PeerFactory
    {
        get => _peerFactory;
        set => _peerFactory = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The peer of the last accepted <see cref="Connect"/>; null until then.</summary>
    public Peer? Peer { get; private set; }

    /// <summary>Receives every response and event; the remote bridge sets itself here.</summary>
    public ServerBridge? ServerBridge { get; set; }

    public GameState.StateType StateType
    {
        get => _state.Type;
        set => _state = value switch
        {
            GameState.StateType.Connected => _connectedState,
            GameState.StateType.WaitingForConnection => _waitingForConnectionState,
            _ => _disconnectedState,
        };
    }

    public string ConnectedServerIP => _connectionSettings == null ? NotConnected : _connectionSettings.IP;

    /// <summary>
    /// Why the last connect was refused, failed or was lost, naming the server and the transport; null until one
    /// was. A new connect clears it.
    /// </summary>
    public string? LastFailure { get; private set; }

    /// <summary>
    /// Starts connecting to <paramref name="settings"/>; false when refused. The state and the network are checked
    /// before anything changes, so a refused connect leaves the live peer and its settings as they are. The port is
    /// the transport's own and is written back into <paramref name="settings"/>.
    /// </summary>
    public bool Connect(ConnectionSettings settings)
    {
        LastFailure = null;
        if (StateType != GameState.StateType.Disconnected)
        {
            Debug.LogError("Cannot OpenConnection because StateType =" + StateType);
            LastFailure = "a connect to " + settings.IP + " was refused: the last one is still " + StateType;
            return false;
        }
        if (!NativeManager.GetIsOnline())
        {
            new SituationEvent(SituationEvent.Type.EnableInternetError).Launch();
            Debug.LogError("Cannot OpenConnection because offline");
            LastFailure = "the device is offline";
            return false;
        }

        _connectionSettings = settings;
        _lastPeerProblem = null;
        DropPeer();
        // The phone's transport is UDP whatever the item names; only the browser build takes the item's.
        ConnectionProtocol protocol = NativeManager.PLATFORM_WEBGL ? (ConnectionProtocol)settings.Protocol : ConnectionProtocol.Udp;
        Peer peer = CreatePeer(protocol);
        if (NativeManager.PLATFORM_WEBGL)
        {
            peer.DebugOut = DebugLevel.Off;
            settings.Port = BrowserPort;
        }
        else
        {
            settings.Port = DevicePort;
        }
        _server = settings.IP + ":" + settings.Port + " (" + TransportName(protocol) + ")";
        Debug.Log("Connect to " + _server, Debug.Type.GameServer);

        if (!peer.Connect(settings.ConnectionString, settings.ApplicationName))
        {
            Debug.LogError("Cannot OpenConnection, peer error");
            // The peer's reason is queued for a service that a dropped peer never gets; the address is the likely one.
            LastFailure = "the peer refused to connect to " + _server;
            DropPeer();
            return false;
        }
        Debug.Log("Connection started", Debug.Type.GameServer);
        new GameServerEvent(GameServerEvent.Type.ConnectingToGameServer).Launch();
        StateType = GameState.StateType.WaitingForConnection;
        return true;
    }

    /// <summary>Disconnects; the closed peer is never serviced again, so its own disconnect is not reported.</summary>
    public void CloseConnection()
    {
        StateType = GameState.StateType.Disconnected;
        DropPeer();
    }

    /// <summary>Forces the next connection cycle to connect anew.</summary>
    public void SetInvalid() => CloseConnection();

    public bool IsValid() => StateType == GameState.StateType.Connected;

    public bool SendOperation(OperationRequest request, bool sendReliable, byte channelId, bool encrypt) =>
        _state.SendOperation(request, sendReliable, channelId, encrypt);

    public void DebugReturn(DebugLevel level, string message)
    {
        if (level is DebugLevel.Error or DebugLevel.Warning)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", level, message));
            // The peer's own words say why a connect or a key exchange failed.
            _lastPeerProblem = message;
        }
    }

    public void OnOperationResponse(OperationResponse operationResponse) =>
        BridgeFor("response", operationResponse.OperationCode)?.OnReceiveResponse(new NetworkResponse(operationResponse));

    public void OnStatusChanged(StatusCode statusCode)
    {
        Debug.Log("OnStatusChanged " + statusCode);
        switch (statusCode)
        {
            case StatusCode.ExceptionOnConnect:
            case StatusCode.Disconnect:
            case StatusCode.Exception:
            case StatusCode.TimeoutDisconnect:
            case StatusCode.DisconnectByServer:
            case StatusCode.DisconnectByServerUserLimit:
            case StatusCode.DisconnectByServerLogic:
            // A connection without the encryption it asked for would wait at "connecting" for ever: it is lost.
            case StatusCode.EncryptionFailedToEstablish:
                OnConnectionLost(statusCode);
                break;
            case StatusCode.Connect:
                if (Peer == null || !Peer.EstablishEncryption())
                {
                    Debug.LogError("NetworkEngine: the key exchange could not start");
                    OnConnectionLost(statusCode);
                }
                break;
            case StatusCode.EncryptionEstablished:
                StateType = GameState.StateType.Connected;
                _lastPeerProblem = null;
                break;
        }
    }

    public void OnEvent(EventData eventData) => BridgeFor("event", eventData.Code)?.OnReceiveEvent(new NetworkEvent(eventData));

    private ServerBridge? BridgeFor(string what, byte code)
    {
        if (ServerBridge == null)
        {
            Debug.LogError("NetworkEngine: no server bridge, " + what + " " + code.ToString(CultureInfo.InvariantCulture) + " dropped");
        }
        return ServerBridge;
    }

    private Peer CreatePeer(ConnectionProtocol protocol)
    {
        var callbacks = new PeerCallbacks(this);
        Peer peer = _peerFactory.Create(protocol, callbacks);
        peer.DisconnectTimeout = ClientConfig.DiconnectTimeoutInMs;
        // Every answer is read where it is delivered, on the event bus, and none is kept past it.
        peer.LendsResponses = true;
        _peerCallbacks = callbacks;
        Peer = peer;
        return peer;
    }

    /// <summary>
    /// The connection is down. Only one that was up is lost to the player; one that never came up is a failed connect,
    /// which the connection sequence tries again while its popup still says it is connecting.
    /// </summary>
    private void OnConnectionLost(StatusCode statusCode)
    {
        bool wasUp = StateType == GameState.StateType.Connected;
        LastFailure = Describe(statusCode, wasUp);
        StateType = GameState.StateType.Disconnected;
        DropPeer();
        GameServerConnectionManager.Instance?.OnGameServerDisconnected();
        if (wasUp)
        {
            new SituationEvent(SituationEvent.Type.InternetConnectionError).Launch();
        }
    }

    private string Describe(StatusCode statusCode, bool wasUp)
    {
        string said = _lastPeerProblem == null ? string.Empty : " (" + _lastPeerProblem + ")";
        if (wasUp)
        {
            return "the connection to " + _server + " was lost: " + statusCode + said;
        }
        return statusCode switch
        {
            StatusCode.EncryptionFailedToEstablish or StatusCode.Connect => "the key exchange with " + _server + " failed" + said,
            StatusCode.ExceptionOnConnect or StatusCode.TimeoutDisconnect => "the game server " + _server + " did not answer" + said,
            StatusCode.DisconnectByServer or StatusCode.DisconnectByServerLogic => "the game server " + _server + " refused the connection" + said,
            StatusCode.DisconnectByServerUserLimit => "the game server " + _server + " is full" + said,
            _ => "the connect to " + _server + " failed: " + statusCode + said,
        };
    }

    /// <summary>The transport as an address scheme names it.</summary>
    private static string TransportName(ConnectionProtocol protocol) => protocol switch
    {
        ConnectionProtocol.WebSocket => "ws",
        ConnectionProtocol.WebSocketSecure => "wss",
        _ => protocol.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Cuts the current peer off: none of its callbacks reaches the engine any more, it is told to disconnect, and
    /// it is disposed at the next tick, outside the service call that may be running now. <see cref="Peer"/> stays
    /// readable.
    /// </summary>
    private void DropPeer()
    {
        if (_peerCallbacks == null)
        {
            return;
        }
        _peerCallbacks.IsLive = false;
        _peerCallbacks = null;
        DisposeDroppedPeer();
        _peerToDispose = Peer;
        _peerToDispose?.Disconnect();
    }

    private void DisposeDroppedPeer()
    {
        if (_peerToDispose != null)
        {
            Peer? peer = _peerToDispose;
            _peerToDispose = null;
            peer.Dispose();
        }
    }

    private void OnTick()
    {
        DisposeDroppedPeer();
        _state.OnUpdate(0);
    }

    /// <summary>The listener of one peer: forwards to the engine while that peer is the engine's own.</summary>
    private sealed class PeerCallbacks(NetworkEngine engine) : IPeerListener
    {
        public bool IsLive { get; set; } = true;

        public void DebugReturn(DebugLevel level, string message)
        {
            if (IsLive)
            {
                engine.DebugReturn(level, message);
            }
        }

        public void OnOperationResponse(OperationResponse operationResponse)
        {
            if (IsLive)
            {
                engine.OnOperationResponse(operationResponse);
            }
        }

        public void OnStatusChanged(StatusCode statusCode)
        {
            if (IsLive)
            {
                engine.OnStatusChanged(statusCode);
            }
        }

        public void OnEvent(EventData eventData)
        {
            if (IsLive)
            {
                engine.OnEvent(eventData);
            }
        }
    }
}
