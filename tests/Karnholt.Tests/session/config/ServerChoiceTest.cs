using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Text;
using Core;
using Engine;
using Karnholt.Fixtures;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.ServerChoice;

/// <summary>
/// The managers the server choice needs, the settings server on loopback HTTP, and one game server that every
/// pinger reaches in memory (it answers the pingers' time fetches; the test steps it every frame). The pingers'
/// clock stands still, so an answer in memory takes 0 ms however long the machine takes between two frames.
/// </summary>
public abstract class ServerChoiceTest : KarnholtTest
{
    protected const string SettingsPath = "settings/client/android/1601";

    private readonly ConcurrentQueue<string> _bodies = new();
    private readonly EventObserver<SituationEvent> _situationObserver = new();
    private readonly EventObserver<AuthNeedUpdateEvent> _needUpdateObserver = new();
    private string _lastBody = string.Empty;

    protected ServerChoiceTest()
        : base(bootsClient: true)
    {
        AddTimingAndTasks(typeof(WWWRequestManager), typeof(ModelManager));
        Resources.LoadTemplate("Singletons/NativeManager")!.Instantiate();
        ServerApiConfig.Host = Http.BaseUrl.TrimEnd('/');
        Http.Map(SettingsPath, context =>
        {
            string body = _bodies.TryDequeue(out string? next) ? _lastBody = next : _lastBody;
            LoopbackHttpServer.Answer(context, body.Length == 0 ? 404 : 200, Encoding.UTF8.GetBytes(body), "application/json");
        });
        Peers = new CountingPeerFactory(new InMemoryPeerFactory(GameServer) { Clock = new StillClock() });
        NetworkEngine.PeerFactory = Peers;
        _ = new TimingUpdate(GameServer.Service);
        _situationObserver.Subscribe(OnSituation);
        _needUpdateObserver.Subscribe(OnNeedUpdate);
    }

    protected LoopbackHttpServer Http { get; } = new();

    protected PeerServer GameServer { get; } = new("Karnholt", static (_, _, _) => { });

    protected CountingPeerFactory Peers { get; }

    protected List<SituationEvent.Type> Situations { get; } = new();

    protected int NeedUpdateCount { get; private set; }

    protected static ServerPingResultModel Cache => ModelManager.Instance!.ServerPingResultModel;

    protected static string StoredPingResults => DataStorage.GetString(DataStorage.StorageKey.Server_PingResults);

    public override void Dispose()
    {
        Http.Dispose();
        GameServer.Dispose();
        base.Dispose();
    }

    /// <summary>The answers of the settings address, one per request; the last one repeats. An empty body answers 404.</summary>
    protected void Answer(params string[] bodies)
    {
        foreach (string body in bodies)
        {
            _bodies.Enqueue(body);
        }
    }

    protected static string Settings(int version, params string[] servers) =>
        "{\"status\":1,\"protocol_version\":" + version + ",\"servers\":[" + string.Join(",", servers) + "]}";

    protected static string Server(string domain, string region = "eu", string ip = "10.0.0.1", string port = "9090") =>
        "{\"server_name\":\"" + domain + "\",\"domain\":\"" + domain + "\",\"port\":\"" + port + "\",\"protocol\":\"wss\"," +
        "\"lastip\":\"" + ip + "\",\"region_id\":\"" + region + "\",\"region_name\":\"Region " + region + "\"}";

    /// <summary>Frames of real time until the settings request of the <paramref name="n"/>-th pass was answered.</summary>
    protected void RunUntilRequests(int n) =>
        Assert.True(FramePump.RunFramesUntil(() => Http.Received.Count >= n && WebRequest.InFlightCount == 0), "the settings were not asked for");

    protected static GetServerConfigurationTask Launch()
    {
        var task = new GetServerConfigurationTask();
        task.Launch();
        return task;
    }

    private void OnSituation(SituationEvent e) => Situations.Add(e.SituationType);

    private void OnNeedUpdate(AuthNeedUpdateEvent e) => NeedUpdateCount++;

    /// <summary>The time the in-memory pingers measure their round trips with: always the same instant.</summary>
    private sealed class StillClock : IRealtimeClock
    {
        public long ElapsedMilliseconds => 1000;
    }

    /// <summary>Counts the peers made, so a test sees whether anything was pinged; the phone build pings over UDP.</summary>
    protected sealed class CountingPeerFactory(IPeerFactory inner) : IPeerFactory
    {
        public int Created { get; private set; }

        public List<ConnectionProtocol> Protocols { get; } = [];

        public Peer Create(ConnectionProtocol protocol, IPeerListener listener)
        {
            Created++;
            Protocols.Add(protocol);
            if (!NativeManager.PLATFORM_WEBGL)
            {
                Assert.Equal(ConnectionProtocol.Udp, protocol);
            }
            return inner.Create(protocol, listener);
        }
    }
}
