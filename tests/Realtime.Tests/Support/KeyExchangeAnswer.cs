namespace Realtime.Tests.Support;

/// <summary>How a <see cref="RawUdpServer"/> answers a key exchange.</summary>
public enum KeyExchangeAnswer
{
    None,
    Refused,
    NotAPoint,
    Truncated,
}
