using System;

namespace Karnholt;

/// <summary>The stored ping results: the last pinged server list with the chosen server marked.</summary>
[Serializable]
public sealed class ServerPingResultModelData
{
    public ServerRemoteConfigurationModelServerItem[] servers = [];
}
