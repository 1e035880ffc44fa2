using System;
using System.Globalization;
using System.Net;
using System.Threading;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json;
using Realtime;
using Realtime.Kestrel;

namespace Karnholt.LocalServer;

/// <summary>
/// The settings and tools web server on the server's listen address (127.0.0.1 by default): the client settings with
/// the game server list, the configuration downloads and the tools routes, readable by pages of the allowed origins.
/// Its requests run on Kestrel's threads and read only immutable
/// data and the <see cref="State"/> snapshot.
/// </summary>
internal sealed class SettingsWebServer : IDisposable
{
    public const string SettingsRoute = "/settings/client/{platform}/{version}";
    public const string ConfigRoute = "/config/{name}";
    public const string LanguageRoute = "/config/language/{locale}";
    public const string AvatarRoute = "/tools/vk/avatar/{id}";
    public const string PhotoloaderRoute = "/tools/vk/photoloader";

    private readonly WebApplication _app;
    private readonly ServerTables _tables;
    private readonly IRealtimeClock _clock;
    private readonly int _gamePort;
    private readonly string _address;
    private SettingsState _state;

    public SettingsWebServer(ServerTables tables, IRealtimeClock clock, IPAddress address, int port, ListenerLimits limits, int gamePort, SettingsState state, string[]? allowedOrigins = null)
    {
        _tables = tables;
        _clock = clock;
        _gamePort = gamePort;
        _address = address.ToString();
        _state = state;

        WebApplicationBuilder builder = LocalWebHost.Builder(address, port, limits);
        // A page reads these answers only when its origin is allowed; only the client's methods, headers left alone.
        builder.Services.AddCors(cors => cors.AddDefaultPolicy(policy => policy.WithOrigins(allowedOrigins ?? []).WithMethods("GET", "POST").WithHeaders("Content-Type")));
        _app = LocalWebHost.Build(builder, limits);
        _app.UseCors();
        _app.MapGet(SettingsRoute, Settings);
        _app.MapGet(ConfigRoute, (string name) => Download(name));
        _app.MapGet(LanguageRoute, (string locale) => Download("language/" + locale));
        _app.MapGet(AvatarRoute, Avatar);
        _app.MapPost(PhotoloaderRoute, static () => Results.Text("{\"error\":\"no photo upload service on the local server\"}", "application/json", statusCode: StatusCodes.Status501NotImplemented));
        Port = LocalWebHost.Start(_app, "the settings web server", address, port);
    }

    /// <summary>
    /// Sockets that have not sent a whole request count against the limit until the header time-out ends them; what
    /// the client asks for is small and quick, so a few hundred at once is never the client, sixteen sockets and eight
    /// requests at once are never one household, and a socket idle 5 s or 3 s before its request is done with. A socket
    /// that would leave fewer than 64 descriptors under the process's nofile limit is refused, so the process never runs out.
    /// </summary>
    public static ListenerLimits DefaultLimits { get; } = new(256, 0, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(3))
    {
        ConnectionsPerAddress = 16,
        RequestsPerAddress = 8,
        DescriptorReserve = 64,
    };

    public int Port { get; }

    /// <summary>"http://address:port": the settings host the client is pointed at.</summary>
    public string BaseUrl => "http://" + _address + ":" + Port.ToString(CultureInfo.InvariantCulture);

    public SettingsState State
    {
        get => Volatile.Read(ref _state);
        set => Volatile.Write(ref _state, value);
    }

    /// <summary>The address of a configuration download, as the login answer gives it.</summary>
    public string ConfigUrl(string name) => BaseUrl + "/config/" + name;

    /// <summary>The settings the client parses; the same for every platform and version, which are the client's to check.</summary>
    public string SettingsJson()
    {
        SettingsState state = State;
        string port = _gamePort.ToString(CultureInfo.InvariantCulture);
        var settings = new ServerRemoteConfigurationModel
        {
            protocol_version = state.ProtocolVersion,
            status = 1,
            server_update_flag = state.MaintenanceAnnounced,
            server_update_time_start = state.MaintenanceStartSeconds,
            server_time = ServerSeconds(_clock),
            servers =
            [
                new ServerRemoteConfigurationModelServerItem
                {
                    server_name = "Local",
                    domain = _address,
                    port = port,
                    online = "1",
                    lastupdate = "0",
                    lastupdateDelta = 0,
                    lastip = _address,
                    protocol = "udp",
                    game_version = state.ProtocolVersion.ToString(CultureInfo.InvariantCulture),
                    region_id = "local",
                    region_name = "Local",
                },
            ],
        };
        return JsonConvert.SerializeObject(settings, ConfigJson.Settings);
    }

    /// <summary>Stops listening; Kestrel's own disposal ends the requests in flight.</summary>
    public void Dispose() => ((IDisposable)_app).Dispose();

    /// <summary>The server's clock in seconds, the unit of the maintenance fields.</summary>
    public static double ServerSeconds(IRealtimeClock clock) => clock.ElapsedMilliseconds / 1000.0;

    private IResult Settings(string platform, string version) => Results.Text(SettingsJson(), "application/json");

    private IResult Download(string name) =>
        _tables.TryGet(name, out ConfigTable table) ? Results.Bytes(table.Content, "application/json") : Results.NotFound();

    // There is no social service here, so every id is a user nobody knows: an answer without users.
    private static IResult Avatar(string id) => Results.Text("{\"response\":[]}", "application/json");
}
