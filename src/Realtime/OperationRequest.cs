/*
 * Pairs an operation code with its parameter map; Peer.SendOperation encodes both and counts the
 * answer owed under that code.
 */
using System.Collections.Generic;

namespace Realtime;

/// <summary>A request from client to server: an operation code and its parameters.</summary>
public sealed class OperationRequest
{
    public OperationRequest()
        : this(0, new Dictionary<byte, object?>())
    {
    }

    public OperationRequest(byte operationCode, Dictionary<byte, object?> parameters)
    {
        OperationCode = operationCode;
        // Keeps the caller's map itself, so later changes to it show here.
        Parameters = parameters;
    }

    public byte OperationCode { get; set; }

    public Dictionary<byte, object?> Parameters { get; set; }

    public override string ToString() => ParameterText.Describe("OperationRequest", OperationCode, null, Parameters);
}
