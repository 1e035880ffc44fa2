namespace Realtime.Tests.Support;

/// <summary>How a <see cref="RawUdpServer"/> answers a key exchange.</summary>
public enum KeyExchangeAnswer
{
    None,
    Refused,
    NotAPoint,
    Truncated,

    /// <summary>A valid answer, sent after two encrypted events on channel 1 as a lossy network may deliver them.</summary>
    ValidAfterEvents,

    /// <summary>A refusal, after two events sealed with keys the client never gets.</summary>
    RefusedAfterEvents,
}
