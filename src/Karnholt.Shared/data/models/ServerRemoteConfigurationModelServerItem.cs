using System;

namespace Karnholt;

/// <summary>One game server of the settings file; the last two fields are the client's own.</summary>
[Serializable]
public sealed class ServerRemoteConfigurationModelServerItem
{
    /// <summary>The server was never measured.</summary>
    public const long NotMeasured = -1;

    /// <summary>The pinger got no sample: the server loses to every one that answered.</summary>
    public const long Unreachable = long.MaxValue;

    public string? server_name;

    /// <summary>Host of the game server; names the item in the cache test.</summary>
    public string? domain;

    public string? port;
    public string? online;
    public string? lastupdate;
    public int lastupdateDelta;
    public string? lastip;

    /// <summary>"wss" selects the secure WebSocket; anything else the plain one.</summary>
    public string? protocol;

    public string? game_version;
    public string? region_id;
    public string? region_name;

    /// <summary>Measured ping in ms.</summary>
    public long pingResult = NotMeasured;

    public bool choosedServer;
}
