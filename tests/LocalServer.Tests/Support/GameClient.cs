using System;
using System.Collections.Generic;
using System.Net;
using Realtime;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>One client connection to the game server, recording what it receives; serviced by its test.</summary>
internal sealed class GameClient : IPeerListener, IDisposable
{
    private readonly Peer _peer;
    private readonly ConnectionProtocol _protocol;
    private byte _nextIdentifier;

    /// <summary>A client on its own stopwatch, or on <paramref name="clock"/> when a test steps its time.</summary>
    public GameClient(int port, IRealtimeClock? clock = null)
        : this(new PeerFactory(new IPEndPoint(IPAddress.Loopback, port)) { Clock = clock }, ConnectionProtocol.Udp)
    {
    }

    /// <summary>A UDP client that pins <paramref name="serverIdentity"/>: its key exchange needs that key's signature.</summary>
    public static GameClient Pinning(int port, byte[] serverIdentity) =>
        new(new PeerFactory(new IPEndPoint(IPAddress.Loopback, port)) { ServerIdentity = serverIdentity }, ConnectionProtocol.Udp);

    /// <summary>A client of the browser build's kind: over WebSocket, to the server's ws port.</summary>
    public static GameClient OverWebSocket(int webSocketPort) =>
        new(new PeerFactory { WebSocketTarget = new IPEndPoint(IPAddress.Loopback, webSocketPort) }, ConnectionProtocol.WebSocket);

    private GameClient(PeerFactory factory, ConnectionProtocol protocol)
    {
        _protocol = protocol;
        _peer = factory.Create(protocol, this);
        _peer.DisconnectTimeout = 15000;
    }

    public Dictionary<byte, OperationResponse> Responses { get; } = [];

    public List<OperationResponse> AllResponses { get; } = [];

    public List<EventData> Events { get; } = [];

    public List<StatusCode> Statuses { get; } = [];

    public bool IsConnected => _peer.IsConnected;

    public bool IsEncrypted => _peer.IsEncryptionAvailable;

    /// <summary>Connects the way the client does: the address names port 5055 and the factory takes it to the server.</summary>
    public void StartConnect() =>
        _peer.Connect(_protocol == ConnectionProtocol.Udp ? "127.0.0.1:5055" : "ws://127.0.0.1:9090", LobbyServer.ApplicationName);

    public void StartEncryption() => _peer.EstablishEncryption();

    /// <summary>Sends a request with the next temporary identifier under key 0 and returns that identifier.</summary>
    public byte Send(byte operationCode, Dictionary<byte, object?> parameters, bool encrypt = false, byte channel = 0)
    {
        byte id = ++_nextIdentifier;
        parameters[DefaultNetworkCode.RequestParam.TemporaryIdentifier] = id;
        if (!_peer.SendOperation(new OperationRequest(operationCode, parameters), true, channel, encrypt))
        {
            throw new InvalidOperationException("The request was not sent");
        }
        return id;
    }

    /// <summary>Sends without the identifier the client always writes.</summary>
    public void SendRaw(byte operationCode, Dictionary<byte, object?> parameters) =>
        _peer.SendOperation(new OperationRequest(operationCode, parameters), true, 0, false);

    public void Service() => _peer.Service();

    public void Disconnect() => _peer.Disconnect();

    public void Dispose() => _peer.Dispose();

    void IPeerListener.DebugReturn(DebugLevel level, string message)
    {
    }

    void IPeerListener.OnOperationResponse(OperationResponse operationResponse)
    {
        AllResponses.Add(operationResponse);
        if (operationResponse.Parameters.TryGetValue(DefaultNetworkCode.ResponseParam.TemporaryIdentifier, out object? id) && id is byte key)
        {
            Responses[key] = operationResponse;
        }
    }

    void IPeerListener.OnStatusChanged(StatusCode statusCode) => Statuses.Add(statusCode);

    void IPeerListener.OnEvent(EventData eventData) => Events.Add(eventData);
}
