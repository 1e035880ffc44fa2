using System;
using System.Net;
using Core;
using Engine;
using Engine.Hosts;
using Realtime;

namespace Karnholt;

/// <summary>
/// Boots the client and drives its frames: the one start of the console host, the end-to-end tests and the client's
/// test fixtures. It neither sleeps nor starts a server: a real-time pacer and the server's address come from the caller.
/// </summary>
public sealed class ClientHost
{
    /// <summary>The stepped frame of game time, 60 frames a second.</summary>
    public const float SteppedFrame = 1f / 60f;

    private readonly EventObserver<SceneContextEvent> _sceneEvents = new();

    private ClientHost()
    {
        _sceneEvents.Subscribe(OnSceneEvent);
    }

    /// <summary>Gives each frame's dt, waiting for the frame first when it paces in real time; stepped by default.</summary>
    public Func<float> Pacing { get; set; } = Stepped(SteppedFrame);

    /// <summary>The frame at which the lobby was set up with the client connected and logged in; null until then.</summary>
    public int? LobbyFrame { get; private set; }

    /// <summary>Connected to the game server and logged in.</summary>
    public static bool IsLoggedIn =>
        NetworkEngine.IsInitialized() && NetworkEngine.Instance!.IsValid() && AuthManager.IsInitialized() && AuthManager.Instance!.IsValid();

    /// <summary>
    /// Returns the process to a first start, with its data in <paramref name="dataFolder"/> (a fresh temporary folder
    /// when null), puts the simulated device and page behind the client's bridges, as the headless phone build runs,
    /// and registers the game's scenes and templates.
    /// </summary>
    public static ClientHost Boot(string? dataFolder = null)
    {
        EngineHost.Reset(dataFolder);
        SimulatedHosts.Install();
        GameContent.Register();
        return new ClientHost();
    }

    /// <summary>
    /// As <see cref="Boot"/> for the browser build: the browser's platform flags set after the reset, and the real
    /// hosting <paramref name="page"/> behind the page bridge; there is no Android host, so its calls reach the
    /// engine's recording stub.
    /// </summary>
    public static ClientHost BootBrowser(IWebPage page, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(page);
        EngineHost.Reset(dataFolder);
        NativeManager.PLATFORM_ANDROID = false;
        NativeManager.PLATFORM_WEBGL = true;
        WebPage.Current = page;
        GameContent.Register();
        return new ClientHost();
    }

    /// <summary>Pacing of a fixed dt, whatever the real time.</summary>
    public static Func<float> Stepped(float deltaTime) => () => deltaTime;

    /// <summary>
    /// Constructs and registers managers of the base initialisation in start-up order, whatever order they are named
    /// in, for fixtures that need only some of them; the full list is what the first scene adds.
    /// </summary>
    public static void AddManagers(params Type[] managers) => BaseManagers.AddInOrder(BaseManagers.Entries, managers);

    /// <summary>
    /// Points the client at a server: the settings host, the game server that every UDP connect reaches whatever port
    /// it names (the phone build insists on 5055), and the server identity the key exchange must be signed with.
    /// Without an endpoint the listed game servers are reached as listed; without an identity nothing is pinned. The
    /// browser build reaches the game server over ws, at <paramref name="webSocketServer"/> when given (it insists on 9090).
    /// Called after <see cref="Boot"/>, whose reset forgets the server.
    /// </summary>
    public static void PointAt(string settingsHost, IPEndPoint? gameServer = null, byte[]? serverIdentity = null, IPEndPoint? webSocketServer = null)
    {
        ServerApiConfig.Host = settingsHost;
        if (webSocketServer != null)
        {
            NetworkEngine.PeerFactory = new PeerFactory { WebSocketTarget = webSocketServer, ServerIdentity = serverIdentity };
        }
        else if (gameServer != null)
        {
            NetworkEngine.PeerFactory = new PeerFactory(gameServer) { ServerIdentity = serverIdentity };
        }
        else if (serverIdentity != null)
        {
            NetworkEngine.PeerFactory = new PeerFactory { ServerIdentity = serverIdentity };
        }
    }

    /// <summary>Loads the first scene of the build, whose wake-up runs the base initialisation.</summary>
    public void Start(string firstScene = GameContent.FirstScene) => EngineHost.Start(firstScene);

    /// <summary>
    /// Runs paced frames until <paramref name="goal"/> holds, at most <paramref name="frameLimit"/>; after each frame
    /// <paramref name="afterFrame"/> gets the frame's number in this run. True when the goal held.
    /// </summary>
    public bool RunUntil(Func<bool> goal, int frameLimit, Action<int>? afterFrame = null)
    {
        for (int frame = 1; frame <= frameLimit; frame++)
        {
            if (goal())
            {
                return true;
            }
            EngineLoop.RunFrame(Pacing());
            afterFrame?.Invoke(frame);
        }
        return goal();
    }

    private void OnSceneEvent(SceneContextEvent sceneEvent)
    {
        // The lobby is set up only once the client is connected and logged in.
        if (sceneEvent.Type == SceneContextEvent.EventType.SceneLoaded && sceneEvent.Scene == SceneContext.SceneName.LobbyScene && IsLoggedIn)
        {
            LobbyFrame ??= Time.FrameCount;
        }
    }
}
