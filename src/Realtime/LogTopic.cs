namespace Realtime;

/// <summary>What a server's message is about; repeats of one topic are summarised (<see cref="RepeatedLog"/>).</summary>
internal enum LogTopic
{
    ConnectRefused,
    OpeningMissing,
    DatagramDropped,
    MessageWithoutDelivery,
    RequestRefusedInClear,
    RequestRefusedInFlight,
    RequestRefusedOverRate,
    KeyExchangeRefused,
    KeyExchangeIgnored,
    ClientDropped,
    SendRefused,
    SocketError,
    ConnectionFault,
}
