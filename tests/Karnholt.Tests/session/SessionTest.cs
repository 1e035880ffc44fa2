using System;
using System.Collections.Generic;
using System.Net;
using Core;
using Engine;
using Karnholt.Fixtures;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session;

/// <summary>
/// The session managers against a <see cref="PeerServer"/>: in memory on the engine's stepped time by default, or
/// over real UDP on 127.0.0.1. The server answers what <see cref="Answer"/> returns; null leaves a request unanswered.
/// A fixture built on this one names the managers it needs too, so that all are added at once in start-up order,
/// after the preparation has made what their constructors find (a UI root, the persistent objects).
/// </summary>
public abstract class SessionTest : KarnholtTest
{
    private readonly EventObserver<SituationEvent> _situationObserver = new();
    private readonly EventObserver<ServerEventWrapper> _eventObserver = new();

    protected SessionTest(bool udp = false, Action? prepare = null, params Type[] managers)
        : base(bootsClient: true)
    {
        Udp = udp;
        prepare?.Invoke();
        AddTimingAndTasks([typeof(NetworkEngine), typeof(NetworkObjectFactory), .. managers]);
        Engine = NetworkEngine.Instance!;
        Factory = NetworkObjectFactory.Instance!;
        if (udp)
        {
            Server = new PeerServer("Karnholt", Handle);
            int port = Server.StartUdp();
            PeerFactory = new RecordingPeerFactory(new PeerFactory(new IPEndPoint(IPAddress.Loopback, port)));
        }
        else
        {
            var clock = new EngineClock();
            Server = new PeerServer("Karnholt", Handle, clock);
            PeerFactory = new RecordingPeerFactory(new InMemoryPeerFactory(Server) { Clock = clock });
        }
        NetworkEngine.PeerFactory = PeerFactory;
        _situationObserver.Subscribe(OnSituation);
        _eventObserver.Subscribe(OnServerEvent);
        Answer = Echo;
    }

    protected bool Udp { get; }

    protected NetworkEngine Engine { get; }

    protected NetworkObjectFactory Factory { get; }

    protected PeerServer Server { get; }

    protected RecordingPeerFactory PeerFactory { get; }

    /// <summary>Every request the server received, in order.</summary>
    protected List<(OperationRequest Request, DeliveryOptions Delivery)> Requests { get; } = new();

    /// <summary>Each situation with the engine's state at the moment it was raised.</summary>
    protected List<(SituationEvent.Type Type, GameState.StateType State)> Situations { get; } = new();

    protected List<IServerEvent> Events { get; } = new();

    protected Func<OperationRequest, OperationResponse?> Answer { get; set; }

    /// <summary>Whether the server is serviced at all; a stopped server neither accepts nor answers.</summary>
    protected bool ServerRuns { get; set; } = true;

    public override void Dispose()
    {
        // The dropped peer is disposed at the next tick, which releases its socket.
        Engine.CloseConnection();
        EngineLoop.RunFrame(StepFrame);
        Server.Dispose();
        base.Dispose();
    }

    /// <summary>A lost connection tells the connection manager, which these tests leave out: the registry logs its absence.</summary>
    protected void ExpectNoConnectionManager() => ExpectMissingManager<GameServerConnectionManager>();

    /// <summary>The answer a server gives by default: completed, carrying the request's identifier back.</summary>
    protected static OperationResponse Echo(OperationRequest request) => Reply(request, 0);

    protected static OperationResponse Reply(OperationRequest request, short returnCode, byte? identifier = null) =>
        new(request.OperationCode, returnCode, null, new Dictionary<byte, object?> { [0] = identifier ?? request.Parameters[0] });

    /// <summary>One frame of the client with the server serviced before it.</summary>
    protected void Step(float deltaTime = StepFrame)
    {
        if (ServerRuns)
        {
            Server.Service();
        }
        EngineLoop.RunFrame(deltaTime);
    }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Frames until the condition holds; bounded in frames (in memory) or in real time (UDP).</summary>
    protected bool FramesUntil(Func<bool> condition)
    {
        if (Udp)
        {
            return FramePump.RunFramesUntil(() =>
            {
                Server.Service();
                return condition();
            });
        }
        for (int i = 0; i < 2000; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    protected void ConnectEncrypted()
    {
        Assert.True(Engine.Connect(new ConnectionSettings { Protocol = TransportProtocol.Udp }));
        Assert.True(FramesUntil(Engine.IsValid), "connected and encrypted");
    }

    /// <summary>Frames until the transport is up (1024), then the server stops: the key exchange stays unanswered.</summary>
    protected void ConnectWithoutEncryption()
    {
        Assert.True(Engine.Connect(new ConnectionSettings()));
        Assert.True(FramesUntil(() => Logged(LogType.Log).Contains("OnStatusChanged Connect")));
        ServerRuns = false;
    }

    protected ServerPeer ServerSide()
    {
        Assert.True(FramesUntil(() => Server.Peers.Count == 1));
        return Server.Peers[0];
    }

    private void Handle(ServerPeer peer, OperationRequest request, DeliveryOptions delivery)
    {
        Requests.Add((request, delivery));
        OperationResponse? response = Answer(request);
        if (response != null)
        {
            peer.SendResponse(response, delivery);
        }
    }

    private void OnSituation(SituationEvent situation) => Situations.Add((situation.SituationType, Engine.StateType));

    private void OnServerEvent(ServerEventWrapper wrapper) => Events.Add(wrapper.ServerEvent!);

    /// <summary>The peers' clock is the engine's, so stepped frames are what the peers measure too.</summary>
    private sealed class EngineClock : IRealtimeClock
    {
        public long ElapsedMilliseconds => (long)Math.Round(Time.UnscaledTime * 1000.0);
    }

    /// <summary>Keeps what each peer was made for and the peers themselves.</summary>
    protected sealed class RecordingPeerFactory(IPeerFactory inner) : IPeerFactory
    {
        public List<(ConnectionProtocol Protocol, Peer Peer)> Made { get; } = new();

        public Peer Create(ConnectionProtocol protocol, IPeerListener listener)
        {
            Peer peer = inner.Create(protocol, listener);
            Made.Add((protocol, peer));
            return peer;
        }
    }
}
