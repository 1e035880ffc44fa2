using System;
using System.Collections.Generic;
using System.Net;
using Realtime.Kestrel;

namespace Realtime.Tests.Support;

/// <summary>A <see cref="PeerServer"/> and one client peer on the chosen transport, serviced together from the test's thread.</summary>
internal sealed class Loopback : IDisposable
{
    public const string ApplicationName = "Karnholt";

    private readonly RequestHandler? _handler;
    private readonly List<Peer> _peers = [];

    /// <param name="clock">When set, both ends run on it and each <see cref="Service()"/> first steps it by <see cref="ClockStep"/>.</param>
    /// <param name="conditions">Delay and loss on the in-memory link, for that transport only.</param>
    public Loopback(TransportKind kind, RequestHandler? handler = null, string serverApplicationName = ApplicationName, int disconnectTimeout = 10000, ManualClock? clock = null, InMemoryLinkConditions? conditions = null)
    {
        _handler = handler;
        Kind = kind;
        Clock = clock;
        IRealtimeClock serverClock = clock ?? (IRealtimeClock)new StopwatchClock();
        Server = DebugErrors.Watch(new PeerServer(serverApplicationName, Handle, serverClock) { DisconnectTimeout = disconnectTimeout, DebugOut = DebugLevel.All });
        Server.DebugReturn += (level, message) => ServerMessages.Add((level, message));
        switch (kind)
        {
            case TransportKind.Udp:
                Port = Server.StartUdp();
                Factory = new PeerFactory(new IPEndPoint(IPAddress.Loopback, Port)) { Clock = clock };
                break;
            case TransportKind.WebSocket or TransportKind.WebSocketSecure:
                Port = Server.StartWebSocket(kind == TransportKind.WebSocketSecure ? TestCertificate.Server : null);
                Factory = new PeerFactory
                {
                    WebSocketTarget = new IPEndPoint(IPAddress.Loopback, Port),
                    CertificateValidation = TestCertificate.Validate,
                    Clock = clock,
                };
                break;
            default:
                Factory = new InMemoryPeerFactory(Server) { Clock = clock, Conditions = conditions };
                break;
        }

        (Peer, Client) = NewClient(disconnectTimeout);
    }

    public TransportKind Kind { get; }

    /// <summary>The protocol the client asks its factory for on this transport.</summary>
    public ConnectionProtocol Protocol => Kind switch
    {
        TransportKind.WebSocket => ConnectionProtocol.WebSocket,
        TransportKind.WebSocketSecure => ConnectionProtocol.WebSocketSecure,
        _ => ConnectionProtocol.Udp,
    };

    /// <summary>What the client connects to: the forced port of its platform, which the factory takes to this server.</summary>
    public string Address => Transports.IsWebSocket(Kind) ? "wss://127.0.0.1:9090" : "wss://127.0.0.1:5055";

    public PeerServer Server { get; }

    public ManualClock? Clock { get; }

    /// <summary>Milliseconds each <see cref="Service()"/> moves <see cref="Clock"/> on; about what a loopback iteration takes.</summary>
    public long ClockStep { get; set; } = 1;

    public IPeerFactory Factory { get; }

    public int Port { get; }

    public Peer Peer { get; }

    public RecordingListener Client { get; }

    public List<(ServerPeer Peer, OperationRequest Request, DeliveryOptions Delivery)> Requests { get; } = [];

    public List<(DebugLevel Level, string Message)> ServerMessages { get; } = [];

    /// <summary>Whether the server services at all; a silent server neither answers nor acknowledges.</summary>
    public bool ServerAlive { get; set; } = true;

    public static void Service(Peer peer, RecordingListener listener)
    {
        listener.InService = true;
        try
        {
            peer.Service();
        }
        finally
        {
            listener.InService = false;
        }
    }

    public (Peer Peer, RecordingListener Listener) NewClient(int disconnectTimeout = 10000)
    {
        var listener = new RecordingListener();
        Peer peer = Factory.Create(Protocol, listener);
        peer.DisconnectTimeout = disconnectTimeout;
        peer.DebugOut = DebugLevel.All;
        _peers.Add(peer);
        return (peer, listener);
    }

    /// <summary>
    /// Another client that connects while this loop's is in, serviced with the loop until it hears its first status;
    /// false when it could not start or heard nothing.
    /// </summary>
    public bool ConnectAnother(out Peer peer, out RecordingListener listener)
    {
        (Peer other, RecordingListener heard) = NewClient();
        (peer, listener) = (other, heard);
        return other.Connect(Address, ApplicationName) && Pump.Until(() => heard.Statuses.Count > 0, Service, () => Service(other, heard));
    }

    /// <summary>Disposes <paramref name="peer"/> with the loop: a client a test made itself.</summary>
    public void Track(Peer peer) => _peers.Add(peer);

    public void Service()
    {
        Clock?.Advance(ClockStep);
        Service(Peer, Client);
        if (ServerAlive)
        {
            Server.Service();
        }
    }

    public bool Until(Func<bool> condition) => Pump.Until(condition, Service);

    public bool UntilStatus(StatusCode status) => Until(() => Client.Statuses.Contains(status));

    /// <summary>Connects the way the client does: the address names port 5055 or 9090 and the factory takes it to this server.</summary>
    public bool Connect() => Peer.Connect(Address, ApplicationName) && UntilStatus(StatusCode.Connect);

    public bool ConnectEncrypted() => Connect() && Peer.EstablishEncryption() && UntilStatus(StatusCode.EncryptionEstablished);

    public void Dispose()
    {
        foreach (Peer peer in _peers)
        {
            peer.Dispose();
        }

        Server.Dispose();
    }

    private void Handle(ServerPeer peer, OperationRequest request, DeliveryOptions delivery)
    {
        Requests.Add((peer, request, delivery));
        if (_handler != null)
        {
            _handler(peer, request, delivery);
            return;
        }

        peer.SendResponse(new OperationResponse(request.OperationCode, 0, "echo", request.Parameters), delivery);
    }
}
