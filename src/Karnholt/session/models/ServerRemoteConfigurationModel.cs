using System;

namespace Karnholt;

/// <summary>The client settings from the settings web server, read by field name; a fresh one is empty and invalid.</summary>
[Serializable]
public sealed class ServerRemoteConfigurationModel
{
    public bool anal_enabled;
    public bool mobile_promo_enabled;
    public bool ads_enabled;

    /// <summary>The client version the servers require, encoded like the client's own.</summary>
    public int protocol_version;

    /// <summary>0: the settings are not valid.</summary>
    public int status;

    /// <summary>The game servers, in the server's order.</summary>
    public ServerRemoteConfigurationModelServerItem[] servers = [];

    public bool server_update_flag;

    /// <summary>When the maintenance starts, in the unit of <see cref="server_time"/>.</summary>
    public double server_update_time_start;

    public double server_time;
}
