using System;
using System.Collections.Generic;
using Engine;

namespace Karnholt;

/// <summary>
/// One request to the game server. Every construction takes the next 8-bit temporary identifier (the first of a
/// run is 1; 255 is followed by 0) and writes it under key 0 of the map, where the server echoes it.
/// </summary>
public readonly struct RequestData
{
    private static byte temporaryIdentifierCounter;

    static RequestData()
    {
        EngineHost.RegisterReset(static () => temporaryIdentifierCounter = 0);
    }

    public RequestData(byte operationCode, Dictionary<byte, object?> data, bool encrypt, bool reliable, byte channelId)
    {
        ArgumentNullException.ThrowIfNull(data);
        OperationCode = operationCode;
        Data = data;
        Encrypt = encrypt;
        Reliable = reliable;
        ChannelId = channelId;
        unchecked
        {
            temporaryIdentifierCounter++;
        }
        TemporaryIdentifier = temporaryIdentifierCounter;
        data[DefaultNetworkCode.RequestParam.TemporaryIdentifier] = TemporaryIdentifier;
    }

    public byte OperationCode { get; }

    public Dictionary<byte, object?> Data { get; }

    public bool Encrypt { get; }

    public bool Reliable { get; }

    public byte ChannelId { get; }

    public byte TemporaryIdentifier { get; }
}
