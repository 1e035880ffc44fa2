namespace Realtime.Transport;

/// <summary>Why a transport lost its connection, before the peer maps it to a status code.</summary>
internal enum TransportDisconnectReason
{
    ConnectFailed,
    UnknownHost,
    Timeout,
    Rejected,
    ClosedByRemote,
    NetworkError,
}
