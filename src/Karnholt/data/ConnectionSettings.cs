using System;
using System.Globalization;

namespace Karnholt;

/// <summary>One game server to connect to.</summary>
[Serializable]
public sealed class ConnectionSettings
{
    /// <summary>The game server's address when nothing else is chosen (a setting).</summary>
    public const string DefaultIP = "127.0.0.1";

    /// <summary>Sent with every connect; the game server refuses any other.</summary>
    public string ApplicationName { get; set; } = "Karnholt";

    /// <summary>Host name or address.</summary>
    public string IP { get; set; } = DefaultIP;

    public string Port { get; set; } = "9090";

    public TransportProtocol Protocol { get; set; } = TransportProtocol.WebSocketSecure;

    /// <summary>The settings of a listed game server; "wss" selects the secure WebSocket, anything else the plain one.</summary>
    public static ConnectionSettings Of(ServerRemoteConfigurationModelServerItem? serverItem) => new()
    {
        IP = serverItem?.domain ?? string.Empty,
        Port = serverItem?.port ?? string.Empty,
        Protocol = serverItem?.protocol == "wss" ? TransportProtocol.WebSocketSecure : TransportProtocol.WebSocket,
    };

    /// <summary>The scheme follows <see cref="Protocol"/> even where the transport ends up being UDP, which ignores it.</summary>
    public string ConnectionString => string.Format(CultureInfo.InvariantCulture, "{0}{1}:{2}", Scheme, IP, Port);

    private string Scheme => Protocol switch
    {
        TransportProtocol.WebSocket => "ws://",
        TransportProtocol.WebSocketSecure => "wss://",
        _ => string.Empty,
    };
}
