using System.Collections.Generic;

namespace Realtime;

/// <summary>The server's answer to an <see cref="OperationRequest"/>.</summary>
public sealed class OperationResponse
{
    public OperationResponse()
        : this(0, 0, null, new Dictionary<byte, object?>())
    {
    }

    public OperationResponse(byte operationCode, short returnCode, string? debugMessage, Dictionary<byte, object?> parameters)
    {
        OperationCode = operationCode;
        ReturnCode = returnCode;
        DebugMessage = debugMessage;
        Parameters = parameters;
    }

    public byte OperationCode { get; set; }

    public short ReturnCode { get; set; }

    public string? DebugMessage { get; set; }

    public Dictionary<byte, object?> Parameters { get; set; }

    // The full text goes to logs, so it shows every parameter with its type.
    public override string ToString() =>
        ParameterText.Describe("OperationResponse", OperationCode, $"ReturnCode={ReturnCode.ToString(System.Globalization.CultureInfo.InvariantCulture)} DebugMessage={DebugMessage ?? "null"}", Parameters);
}
