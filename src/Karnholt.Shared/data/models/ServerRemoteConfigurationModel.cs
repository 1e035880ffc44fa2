using System;
using System.Collections.Generic;
using Core;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>The client settings of the settings web server: feature switches, the required version, maintenance and the game servers.</summary>
[Serializable]
public sealed class ServerRemoteConfigurationModel
{
    public bool anal_enabled;
    public bool mobile_promo_enabled;
    public bool ads_enabled;

    /// <summary>The client version the servers require, encoded like <see cref="ClientConfig.GameVersion"/>.</summary>
    public int protocol_version;

    /// <summary>0: the settings are not valid.</summary>
    public int status;

    /// <summary>The game servers, in the server's order.</summary>
    public List<ServerRemoteConfigurationModelServerItem> servers = new();

    public bool server_update_flag;
    public double server_update_time_start;
    public double server_time;

    /// <summary>Reads a settings text; throws <see cref="JsonException"/> on text that is no settings object.</summary>
    public static ServerRemoteConfigurationModel Parse(string text)
    {
        ServerRemoteConfigurationModel model = ConfigJson.Parse<ServerRemoteConfigurationModel>(text);
        model.servers = CheckServers(model.servers);
        return model;
    }

    /// <summary>
    /// Reads a downloaded settings text; null, logged under <paramref name="reader"/>, when it is unreadable, so the
    /// reader counts it as a failed download and goes on.
    /// </summary>
    public static ServerRemoteConfigurationModel? TryParse(string text, string reader)
    {
        try
        {
            return Parse(text);
        }
        catch (JsonException e)
        {
            Debug.Log(reader + ": the settings are unreadable: " + e.Message, Debug.Type.WebServer);
            return null;
        }
    }

    /// <summary>"servers": null reads as no servers; a null entry would pass the parse and break whoever walks the list.</summary>
    public static List<ServerRemoteConfigurationModelServerItem> CheckServers(List<ServerRemoteConfigurationModelServerItem>? servers)
    {
        if (servers == null)
        {
            return new List<ServerRemoteConfigurationModelServerItem>();
        }
        for (int i = 0; i < servers.Count; i++)
        {
            if (servers[i] == null)
            {
                throw new JsonSerializationException("The server at " + i + " is null");
            }
        }
        return servers;
    }

    public ServerRemoteConfigurationModelServerItem? GetServerByDomain(string? domain)
    {
        foreach (ServerRemoteConfigurationModelServerItem item in servers)
        {
            if (string.Equals(item.domain, domain, StringComparison.Ordinal))
            {
                return item;
            }
        }
        return null;
    }
}
