using System;
using System.IO;
using System.Net;
using Core;
using Realtime;
using Realtime.Kestrel;

namespace Karnholt.LocalServer;

/// <summary>How a local server starts; every default suits a test.</summary>
public sealed class ServerOptions
{
    /// <summary>Where the player store lives; null keeps it in memory for the server's lifetime.</summary>
    public string? DataFolder { get; set; }

    /// <summary>
    /// A new identity key even where the data folder keeps one (which it then replaces): clients pinned to the old one
    /// refuse this server. In memory every start has a new one anyway.
    /// </summary>
    public bool NewIdentity { get; set; }

    /// <summary>The shipped "Config" folder the tables are read from and downloaded out of.</summary>
    public string ConfigFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources", "Config");

    /// <summary>
    /// The tables of <see cref="ConfigFolder"/> read already, for a process that starts many servers off the same
    /// folder (the tests); null reads them at the start.
    /// </summary>
    internal ServerTables? Tables { get; set; }

    /// <summary>
    /// The IPv4 address the game server and the settings web server listen on, and the game server's domain in the
    /// settings: any of 127.0.0.0/8 keeps a server apart from others on the same ports of 127.0.0.1.
    /// </summary>
    public IPAddress ListenAddress { get; set; } = IPAddress.Loopback;

    /// <summary>UDP port of the game server; 0 takes a free one.</summary>
    public int GamePort { get; set; }

    /// <summary>WebSocket (ws) port of the game server, for the browser build's transport; 0 takes a free one.</summary>
    public int WebSocketPort { get; set; }

    /// <summary>Port of the settings web server; 0 takes a free one.</summary>
    public int WebPort { get; set; }

    /// <summary>
    /// What the settings web server's Kestrel, and the browser build's, hold at once and how long
    /// (<see cref="SettingsWebServer.DefaultLimits"/>).
    /// </summary>
    public ListenerLimits WebLimits { get; set; } = SettingsWebServer.DefaultLimits;

    /// <summary>The published browser build's folder (its wwwroot) to serve from its own origin; null serves none.</summary>
    public string? WebBuildFolder { get; set; }

    /// <summary>Port the browser build is served on; 0 takes a free one.</summary>
    public int WebBuildPort { get; set; }

    /// <summary>
    /// Origins besides the served build's whose pages may read the settings host's answers (a browser asks it from
    /// the page's origin), such as "https://game.example.org".
    /// </summary>
    public string[] AllowedOrigins { get; set; } = [];

    /// <summary>
    /// Seeds the draws of weapon upgrades, resource packs and quests, and each fight room's (its bots, where characters
    /// deploy, which pickups come up where and where a fallen character's food lands), so a run can be repeated.
    /// </summary>
    public int Seed { get; set; } = 20261218;

    /// <summary>The client version the servers require, until the control raises it: the client's own.</summary>
    public int ProtocolVersion { get; set; } = ClientConfig.GameVersion;

    /// <summary>The calendar the quests' periods and the rating's seasons are counted by.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>The server's own log; the default writes nowhere. Never the client's: the two may share a process.</summary>
    public ILogSink Log { get; set; } = SilentLog.Instance;

    public int MaxPeers { get; set; } = 256;

    /// <summary>Milliseconds a new connection has to log in; then it is closed, or connections that never log in would hold every place.</summary>
    public long LoginDeadlineInMs { get; set; } = 10_000;

    /// <summary>
    /// Connections one address (an IPv6 one by its /64) may hold that have not logged in, over UDP and WebSocket
    /// together (a WebSocket one from its upgrade): more than a household behind one address opens at once.
    /// </summary>
    public int UnauthenticatedPerAddress { get; set; } = 16;

    /// <summary>
    /// Sockets one address may hold at the WebSocket port, logged in or not: before an upgrade is read, so that one
    /// address cannot fill the listener with sockets that never become connections.
    /// </summary>
    public int WebSocketsPerAddress { get; set; } = 32;

    /// <summary>
    /// The percentage of <see cref="MaxPeers"/> that connections not logged in may hold together; one more closes the
    /// oldest of the address holding the most of them, so that a player who logs in at once always gets in.
    /// </summary>
    public int UnauthenticatedShare { get; set; } = 50;

    /// <summary>
    /// New connections one address may open, refused ones too, before anything is computed for them: as many as it
    /// may start key exchanges, which every client's connection needs, so only an address renewing refused ones is slowed.
    /// </summary>
    public RateLimit ConnectsPerAddress { get; set; } = PeerServer.DefaultKeyExchangesPerAddress;

    /// <summary>Logins one connection may ask for: the client asks once, and connects anew after a failed one.</summary>
    public int LoginsPerConnection { get; set; } = 4;

    /// <summary>Heroes one connection may make, logging in as devices never seen: a device has one.</summary>
    public int HeroesPerConnection { get; set; } = 1;

    /// <summary>Logins one address may ask for: as many as it may start key exchanges, which every login needs.</summary>
    public RateLimit LoginsPerAddress { get; set; } = PeerServer.DefaultKeyExchangesPerAddress;

    /// <summary>Heroes one address may make: twenty at once, then one a second.</summary>
    public RateLimit HeroesPerAddress { get; set; } = new(1, 20);

    /// <summary>Heroes the store takes in all (under 1 KB each on disk); past it only known devices log in.</summary>
    public int MaxHeroes { get; set; } = 100_000;

    /// <summary>
    /// Lobby requests one connection may send, a fight's inputs aside (they have their own rate): a client sends a few a
    /// second and a burst at its login, so thirty a second and sixty at once leave it room many times over. One beyond
    /// is answered as refused, unhandled; a connection refused <see cref="LobbyRequestFloodFactor"/> bursts in all is cut off.
    /// Null: no rate, only <see cref="MaxRequestsInFlight"/> holds.
    /// </summary>
    public RateLimit? LobbyRequestsPerConnection { get; set; } = new(30, 60);

    /// <summary>Bursts of lobby requests refused over their rate after which a connection is disconnected.</summary>
    public int LobbyRequestFloodFactor { get; set; } = 4;

    /// <summary>Requests of one connection waiting for their answers at once; one more is refused at once, unhandled.</summary>
    public int MaxRequestsInFlight { get; set; } = ServerPeer.RequestsPerUpdate;

    /// <summary>Key exchanges one address may start (<see cref="PeerServer.KeyExchangesPerAddress"/>): every local client shares one.</summary>
    public RateLimit KeyExchangesPerAddress { get; set; } = PeerServer.DefaultKeyExchangesPerAddress;

    /// <summary>Key exchanges all clients together may start (<see cref="PeerServer.KeyExchanges"/>).</summary>
    public RateLimit KeyExchanges { get; set; } = PeerServer.DefaultKeyExchanges;

    /// <summary>Milliseconds between two lobby updates to each logged-in player.</summary>
    public long LobbyUpdatePeriodInMs { get; set; } = SimulationConfig.LobbyUpdatePeriodInMs;

    /// <summary>How the fight rooms play (<see cref="RoomSettings"/>): size, bots, round length, map.</summary>
    public RoomSettings Rooms { get; set; } = new();

    public int StartingGold { get; set; } = 500;

    /// <summary>Resource1 to Resource8 of a new hero.</summary>
    public int[] StartingResources { get; set; } = [10, 10, 10, 10, 5, 5, 2, 0];

    /// <summary>A generator of draws, from <see cref="Seed"/>.</summary>
#pragma warning disable RS0030 // the server runs no engine; its draws are seeded from its options, so a run repeats
    internal Random NewDraws() => new(Seed);
#pragma warning restore RS0030
}
