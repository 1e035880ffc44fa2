using System.Collections.Generic;
using Karnholt.Server;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>A request from a peer as the shared server definitions read it.</summary>
internal sealed class PeerRequest : IServerRequest
{
    public PeerRequest(OperationRequest request)
    {
        OperationCode = request.OperationCode;
        Data = request.Parameters;
        HasTemporaryIdentifier = Data.TryGetValue(DefaultNetworkCode.RequestParam.TemporaryIdentifier, out object? id) && id is byte;
        TemporaryIdentifier = id is byte value ? value : (byte)0;
    }

    public byte OperationCode { get; }

    public byte TemporaryIdentifier { get; }

    /// <summary>False when key 0 is missing or not a byte: such a request cannot be matched by its sender.</summary>
    public bool HasTemporaryIdentifier { get; }

    public Dictionary<byte, object?> Data { get; }
}
