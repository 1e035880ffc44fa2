/*
 * Adapts a transport response to the interface that response handlers read. Properties read the
 * wrapped object at each access, and NetworkEngine has its peer lend responses, so take what is
 * needed during delivery and keep no reference past it. Members meant for the sending side throw
 * NotSupportedException.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Realtime;

namespace Karnholt;

/// <summary>A received response as the client reads it: code, identifier, data and response code only.</summary>
public sealed class NetworkResponse : IServerResponse
{
    private const string ServerSideOnly = "Need on serverside only";

    private readonly OperationResponse _response;

    public NetworkResponse(OperationResponse response)
    {
        _response = response;
    }

    public byte OperationCode => _response.OperationCode;

    /// <summary>Key 0 of <see cref="Data"/>; throws when it is missing or not a byte.</summary>
    public byte TemporaryIdentifier
    {
        get
        {
            // The type must match exactly: a boxed int 5 is not converted and ends in the
            // exception, as does a null value.
            if (_response.Parameters.TryGetValue(DefaultNetworkCode.ResponseParam.TemporaryIdentifier, out object? value) && value is byte identifier)
            {
                return identifier;
            }
            // A value of another type is named, such as Int32; an absent key and a null value both
            // read "missing".
            throw new InvalidCastException(
                "Response " + OperationCode.ToString(CultureInfo.InvariantCulture) + " carries no byte temporary identifier under key 0 ("
                + (value?.GetType().Name ?? "missing") + ")");
        }
    }

    public Dictionary<byte, object?> Data => _response.Parameters;

    /// <summary>The low 8 bits of the 16-bit return code.</summary>
    public byte ResponseCode
    {
        // The mask drops the high byte: 258 reads as 2, and -1 as 255.
        get => (byte)(_response.ReturnCode & 0xFF);
        set => throw new NotSupportedException(ServerSideOnly);
    }

    public bool Unreliable => throw new NotSupportedException(ServerSideOnly);

    public bool Encrypted => throw new NotSupportedException(ServerSideOnly);

    public byte ChannelId => throw new NotSupportedException(ServerSideOnly);

    public bool IsReadyToSend
    {
        get => throw new NotSupportedException(ServerSideOnly);
        set => throw new NotSupportedException(ServerSideOnly);
    }

    public IServerResponse FailByMissingParam(byte paramCode) => throw new NotSupportedException(ServerSideOnly);

    public IServerResponse FailBy(byte failReason) => throw new NotSupportedException(ServerSideOnly);

    public IServerResponse FailBy(byte failReason, string message) => throw new NotSupportedException(ServerSideOnly);
}
