namespace Realtime;

/// <summary>Connection states and warnings a peer reports through <see cref="IPeerListener.OnStatusChanged"/>.</summary>
public enum StatusCode
{
    ExceptionOnConnect = 1023,
    Connect = 1024,
    Disconnect = 1025,
    Exception = 1026,
    QueueOutgoingReliableWarning = 1027,
    QueueOutgoingUnreliableWarning = 1029,
    SendError = 1030,
    QueueOutgoingAcksWarning = 1031,
    QueueIncomingReliableWarning = 1033,
    QueueIncomingUnreliableWarning = 1035,
    QueueSentWarning = 1037,
    InternalReceiveException = 1039,
    TimeoutDisconnect = 1040,
    DisconnectByServer = 1041,
    DisconnectByServerUserLimit = 1042,
    DisconnectByServerLogic = 1043,

    /// <summary>The host name of the address could not be resolved; <see cref="ExceptionOnConnect"/> follows.</summary>
    ServerAddressInvalid = 1044,
    EncryptionEstablished = 1048,

    /// <summary>The key exchange failed or timed out; the peer then disconnects and reports <see cref="Disconnect"/>.</summary>
    EncryptionFailedToEstablish = 1049,
}
