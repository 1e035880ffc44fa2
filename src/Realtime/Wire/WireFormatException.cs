using System;

namespace Realtime.Wire;

/// <summary>Bytes that are not a valid message, or a value the format cannot carry; never leaves the codec's callers.</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message)
        : base(message)
    {
    }
}
