namespace Realtime;

/// <summary>The reason byte a server sends when it refuses or drops a client; the client reports it as a status code.</summary>
public enum ServerDisconnectReason : byte
{
    /// <summary>Reported as <see cref="StatusCode.DisconnectByServer"/>.</summary>
    DisconnectByServer = 1,

    /// <summary>The server is full; reported as <see cref="StatusCode.DisconnectByServerUserLimit"/>.</summary>
    DisconnectByServerUserLimit = 2,

    /// <summary>A wrong application name or protocol version, or the server's own logic; reported as <see cref="StatusCode.DisconnectByServerLogic"/>.</summary>
    DisconnectByServerLogic = 3,
}
