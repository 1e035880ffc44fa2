/*
 * Carries an event's code, data and delivery settings, fixed at construction. The dictionary is
 * kept by reference, not copied, so entries the caller changes later show up in this event too.
 */
using System.Collections.Generic;

namespace Karnholt.Server;

/// <summary>An event as the server sends it.</summary>
public sealed class ServerEvent : IServerEvent
{
    public ServerEvent(byte operationCode, Dictionary<byte, object?> data, bool unreliable, bool encrypted, byte channelId)
    {
        OperationCode = operationCode;
        Data = data;
        Unreliable = unreliable;
        Encrypted = encrypted;
        ChannelId = channelId;
    }

    public byte OperationCode { get; }

    public Dictionary<byte, object?> Data { get; }

    public bool Unreliable { get; }

    public bool Encrypted { get; }

    public byte ChannelId { get; }
}
