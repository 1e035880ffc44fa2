using System.Collections.Generic;
using Karnholt.Server;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>
/// A request from a peer as the shared server definitions read it. The server reads each request into one of these
/// while it is handled, as the peer server lends it the request itself: no operation keeps it past its handling.
/// </summary>
internal sealed class PeerRequest : IServerRequest
{
    public PeerRequest()
    {
    }

    public PeerRequest(OperationRequest request) => Read(request);

    public byte OperationCode { get; private set; }

    public byte TemporaryIdentifier { get; private set; }

    /// <summary>False when key 0 is missing or not a byte: such a request cannot be matched by its sender.</summary>
    public bool HasTemporaryIdentifier { get; private set; }

    public Dictionary<byte, object?> Data { get; private set; } = [];

    public PeerRequest Read(OperationRequest request)
    {
        OperationCode = request.OperationCode;
        Data = request.Parameters;
        HasTemporaryIdentifier = Data.TryGetValue(DefaultNetworkCode.RequestParam.TemporaryIdentifier, out object? id) && id is byte;
        TemporaryIdentifier = id is byte value ? value : (byte)0;
        return this;
    }
}
