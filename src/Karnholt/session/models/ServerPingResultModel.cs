namespace Karnholt;

/// <summary>The ping results the server choice keeps between cycles and runs.</summary>
public sealed class ServerPingResultModel
{
    /// <summary>The results in memory; null until loaded.</summary>
    public ServerPingResultModelData? Model { get; set; }
}
