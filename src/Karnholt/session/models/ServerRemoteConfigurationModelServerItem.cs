using System;

namespace Karnholt;

/// <summary>One game server of the settings' list; the last two fields are the client's own.</summary>
[Serializable]
public sealed class ServerRemoteConfigurationModelServerItem
{
    public string? server_name;
    public string? domain;
    public string? port;
    public string? online;
    public string? lastupdate;
    public int lastupdateDelta;
    public string? lastip;

    /// <summary>"wss" selects the secure WebSocket, anything else the plain one.</summary>
    public string? protocol;
    public string? game_version;
    public string? region_id;
    public string? region_name;

    /// <summary>Measured ping in ms; -1 when never measured, <see cref="long.MaxValue"/> when the pinger got no sample.</summary>
    public long pingResult = -1;
    public bool choosedServer;
}
