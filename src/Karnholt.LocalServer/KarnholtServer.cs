using System;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using Karnholt.Server;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>
/// The local server: the settings web server, the game server's lobby and the player store, on 127.0.0.1 (or the
/// options' listen address). The
/// web server answers on its own threads; everything else happens inside <see cref="Service"/>, which its owner
/// calls often (every frame, in the headless host).
/// </summary>
public sealed class KarnholtServer : IDisposable
{
    private readonly PlayerStore _store;
    private readonly LobbyServer _lobby;
    private readonly SettingsWebServer _web;
    private readonly WebBuildServer? _build;

    private KarnholtServer(PlayerStore store, LobbyServer lobby, SettingsWebServer web, WebBuildServer? build)
    {
        _store = store;
        _lobby = lobby;
        _web = web;
        _build = build;
        Control = new ServerControl(lobby, web);
        lobby.Web = web;
        lobby.Control = Control;
    }

    /// <summary>"http://address:port", the host the client's settings requests go to.</summary>
    public string SettingsHost => _web.BaseUrl;

    /// <summary>"http://127.0.0.1:port/", where the browser build is served; null when none is.</summary>
    public string? WebBuildUrl => _build?.Url;

    /// <summary>UDP port of the game server.</summary>
    public int GamePort => _lobby.Port;

    /// <summary>
    /// The game server's identity (SubjectPublicKeyInfo of its P-256 key) for clients to pin: kept in the data folder
    /// from one start to the next, new each start in memory.
    /// </summary>
    public byte[] ServerIdentity => _lobby.ServerIdentity;

    /// <summary>WebSocket (ws) port of the game server.</summary>
    public int GameWebSocketPort => _lobby.WebSocketPort;

    /// <summary>The longest a service loop waits for traffic between passes: the peers' and the lobby's timers run at least this often.</summary>
    public const int ServiceWaitMilliseconds = 5;

    public ServerControl Control { get; }

    /// <summary>
    /// Raised on the server's thread once fight rounds are stored: at a round's end with every client's result of it,
    /// or at a client's leave with its own. Each result is raised once, after its transaction committed and the quests
    /// moved by it.
    /// </summary>
    public event Action<IReadOnlyList<RoundResult>>? RoundEnded
    {
        add => _lobby.RoundEnded += value;
        remove => _lobby.RoundEnded -= value;
    }

    /// <summary>Heroes the lobby holds in memory, for tests.</summary>
    internal int HeroesInMemory => _lobby.HeroesInMemory;

    internal int PeerCount => _lobby.PeerCount;

    /// <summary>The lobby with its fight rooms, for tests.</summary>
    internal LobbyServer Lobby => _lobby;

    /// <summary>The player store, for tests that check what was kept.</summary>
    internal PlayerStore Store => _store;

    /// <summary>Reads the tables, opens the store and starts listening; <paramref name="clock"/> is the server's time (a stopwatch unless given).</summary>
    public static KarnholtServer Start(ServerOptions options, IRealtimeClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.StartingResources.Length != GameRules.ResourceCount)
        {
            throw new ArgumentException("A hero starts with exactly eight resource amounts", nameof(options));
        }
        if (options.Rooms.Check() is { } rooms)
        {
            throw new ArgumentException("The fight rooms cannot run: " + rooms, nameof(options));
        }
        clock ??= new StopwatchClock();
        // The request readers the server shares with the client log as this server.
        ServerLog.Sink = options.Log;
        ServerTables tables = options.Tables ?? ServerTables.Load(options.ConfigFolder);
        PlayerStore store = options.DataFolder == null ? PlayerStore.OpenInMemory() : PlayerStore.OpenFolder(options.DataFolder);
        LobbyServer? lobby = null;
        WebBuildServer? build = null;
        try
        {
            ECDsa identity = options.DataFolder == null ? IdentityKeyFile.New() : IdentityKeyFile.LoadOrCreate(options.DataFolder, options.NewIdentity);
            lobby = new LobbyServer(options, tables, store, identity, clock);
            build = options.WebBuildFolder == null ? null : new WebBuildServer(options.WebBuildFolder, options.ListenAddress, options.WebBuildPort, options.WebLimits);
            string[] origins = build == null ? options.AllowedOrigins : [build.Origin, "http://localhost:" + build.Port.ToString(CultureInfo.InvariantCulture), .. options.AllowedOrigins];
            var web = new SettingsWebServer(tables, clock, options.ListenAddress, options.WebPort, options.WebLimits, lobby.Port, new SettingsState(options.ProtocolVersion, false, 0), origins);
            build?.SetHostConfig(web.BaseUrl, options.ListenAddress, lobby.WebSocketPort, lobby.ServerIdentity);
            return new KarnholtServer(store, lobby, web, build);
        }
        catch
        {
            build?.Dispose();
            lobby?.Dispose();
            store.Dispose();
            throw;
        }
    }

    /// <summary>The settings address the client builds from its platform key and game version.</summary>
    public string SettingsUrl(string platform, int gameVersion) =>
        SettingsHost + "/settings/client/" + Uri.EscapeDataString(platform) + "/" + gameVersion.ToString(CultureInfo.InvariantCulture);

    public void Service() => _lobby.Service();

    /// <summary>
    /// Waits until traffic arrives on the game server's sockets, or <paramref name="timeoutMilliseconds"/> passes: a
    /// loop of <see cref="Service"/> and this answers each request as it comes, without a fixed sleep between passes.
    /// </summary>
    public bool WaitForTraffic(int timeoutMilliseconds) => _lobby.WaitForTraffic(timeoutMilliseconds);

    public void Dispose()
    {
        _build?.Dispose();
        _web.Dispose();
        _lobby.Dispose();
        _store.Dispose();
    }
}
