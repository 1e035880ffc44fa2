/*
 * Wraps a received transport event for the server bridge; code and data are read through to the
 * wrapped object at each access.
 */
using System;
using System.Collections.Generic;
using Realtime;

namespace Karnholt;

/// <summary>A received event as the client reads it.</summary>
public sealed class NetworkEvent : IServerEvent
{
    private readonly EventData _eventData;

    public NetworkEvent(EventData eventData)
    {
        _eventData = eventData;
    }

    public byte OperationCode => _eventData.Code;

    public Dictionary<byte, object?> Data => _eventData.Parameters;

    /// <summary>
    /// Not read from the wrapped event: false until a caller sets it.
    /// </summary>
    public bool Unreliable { get; set; }

    public bool Encrypted { get; set; }

    public byte ChannelId => throw new NotSupportedException("Need on serverside only");
}
