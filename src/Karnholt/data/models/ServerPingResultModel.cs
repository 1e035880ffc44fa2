using Core;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>The pinged server list with the chosen server, kept under <see cref="DataStorage.StorageKey.Server_PingResults"/>.</summary>
public sealed class ServerPingResultModel
{
    /// <summary>Null until loaded.</summary>
    public ServerPingResultModelData? Model { get; set; }

    /// <summary>True when a cache is in memory, reading the store only when none is yet.</summary>
    public bool Load()
    {
        if (Model != null)
        {
            return true;
        }
        Reload();
        return Model != null;
    }

    /// <summary>Reads the store; an empty or unreadable store leaves the memory copy as it is.</summary>
    public void Reload()
    {
        string text = DataStorage.GetString(DataStorage.StorageKey.Server_PingResults);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        try
        {
            ServerPingResultModelData data = ConfigJson.Parse<ServerPingResultModelData>(text);
            data.servers = ServerRemoteConfigurationModel.CheckServers(data.servers);
            Model = data;
        }
        catch (JsonException e)
        {
            // A broken cache only costs a new ping.
            Debug.LogError("ServerPingResultModel: stored ping results unreadable: " + e.Message);
        }
    }

    public ServerRemoteConfigurationModelServerItem? GetChoosedServer()
    {
        if (Model == null)
        {
            Reload();
            if (Model == null)
            {
                return null;
            }
        }
        foreach (ServerRemoteConfigurationModelServerItem item in Model.servers)
        {
            if (item.choosedServer)
            {
                return item;
            }
        }
        return null;
    }
}
