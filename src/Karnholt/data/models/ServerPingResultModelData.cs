using System;
using System.Collections.Generic;

namespace Karnholt;

/// <summary>The stored ping cache; only <see cref="servers"/> is read back, whatever else the stored text holds.</summary>
[Serializable]
public sealed class ServerPingResultModelData
{
    public List<ServerRemoteConfigurationModelServerItem> servers = new();
}
