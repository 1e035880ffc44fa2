namespace Karnholt;

/// <summary>The client's network constants.</summary>
public static class ClientConfig
{
    /// <summary>Major version = value / 100, minor = value % 100; part of the settings address.</summary>
    public static readonly int GameVersion;

    public static readonly int DiconnectTimeoutInMs;

    /// <summary>Seconds a request waits for its response.</summary>
    public static readonly float ServerRequestTimeout;

    /// <summary>Server position units to client units.</summary>
    public static readonly float ServerToClientPositionModifier;

    static ClientConfig()
    {
        GameVersion = 1601;
        DiconnectTimeoutInMs = 15000;
        ServerRequestTimeout = 8.0f;
        ServerToClientPositionModifier = 1f / 35f;
    }
}
