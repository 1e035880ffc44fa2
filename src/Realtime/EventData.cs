using System.Collections.Generic;

namespace Realtime;

/// <summary>A message the server pushes without a request: an event code and its parameters.</summary>
public sealed class EventData
{
    public EventData()
        : this(0, new Dictionary<byte, object?>())
    {
    }

    public EventData(byte code, Dictionary<byte, object?> parameters)
    {
        Code = code;
        Parameters = parameters;
    }

    public byte Code { get; set; }

    public Dictionary<byte, object?> Parameters { get; set; }

    public override string ToString() => ParameterText.Describe("EventData", Code, null, Parameters);
}
