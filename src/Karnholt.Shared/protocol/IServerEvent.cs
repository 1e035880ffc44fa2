using System.Collections.Generic;

namespace Karnholt;

/// <summary>An event pushed by the server.</summary>
public interface IServerEvent
{
    /// <summary>The event code.</summary>
    byte OperationCode { get; }

    Dictionary<byte, object?> Data { get; }

    bool Unreliable { get; }

    bool Encrypted { get; }

    byte ChannelId { get; }
}
