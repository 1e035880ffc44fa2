using System.Collections.Generic;

namespace Karnholt.Server;

/// <summary>A request as the server side sees it.</summary>
public interface IServerRequest
{
    byte OperationCode { get; }

    /// <summary>The identifier the client wrote under key 0; a response carries it back.</summary>
    byte TemporaryIdentifier { get; }

    Dictionary<byte, object?> Data { get; }
}
