using System.Collections.Generic;

namespace Karnholt;

/// <summary>
/// A response to one request. The client reads only the first four members; the rest belong to the side that
/// builds responses.
/// </summary>
public interface IServerResponse
{
    byte OperationCode { get; }

    /// <summary>The byte under key 0 of <see cref="Data"/>.</summary>
    byte TemporaryIdentifier { get; }

    Dictionary<byte, object?> Data { get; }

    byte ResponseCode { get; set; }

    bool Unreliable { get; }

    bool Encrypted { get; }

    byte ChannelId { get; }

    bool IsReadyToSend { get; set; }

    IServerResponse FailByMissingParam(byte paramCode);

    IServerResponse FailBy(byte failReason);

    IServerResponse FailBy(byte failReason, string message);
}
