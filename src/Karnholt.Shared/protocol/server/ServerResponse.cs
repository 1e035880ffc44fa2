/*
 * Builds the answer from its request, taking over the operation code and putting the temporary
 * identifier into Data. It starts out completed and ready to send; the FailBy overloads and
 * FailByMissingParam turn it into a failure and return the same object, so a handler can fail and
 * return in one expression.
 */
using System.Collections.Generic;
using System.Globalization;

namespace Karnholt.Server;

/// <summary>The answer to one request: completed until a <c>FailBy</c> marks it failed.</summary>
public sealed class ServerResponse : IServerResponse
{
    public ServerResponse(IServerRequest request, bool unreliable, bool encrypted, byte channelId)
    {
        IsReadyToSend = true;
        OperationCode = request.OperationCode;
        ResponseCode = DefaultNetworkCode.ResponseCode.Completed;
        Data = new Dictionary<byte, object?> { [DefaultNetworkCode.ResponseParam.TemporaryIdentifier] = request.TemporaryIdentifier };
        Unreliable = unreliable;
        Encrypted = encrypted;
        ChannelId = channelId;
    }

    public byte OperationCode { get; }

    /// <summary>
    /// Read back from Data, so that entry must stay present and a boxed byte; without it this
    /// getter throws.
    /// </summary>
    public byte TemporaryIdentifier => (byte)Data[DefaultNetworkCode.ResponseParam.TemporaryIdentifier]!;

    public Dictionary<byte, object?> Data { get; }

    public byte ResponseCode { get; set; }

    public bool Unreliable { get; }

    public bool Encrypted { get; }

    public byte ChannelId { get; }

    public bool IsReadyToSend { get; set; }

    public IServerResponse FailBy(byte failReason)
    {
        ResponseCode = DefaultNetworkCode.ResponseCode.Failed;
        // The indexer overwrites, so a later failure replaces an earlier reason, while the other
        // entries in Data stay.
        Data[DefaultNetworkCode.ResponseParam.FailReason] = failReason;
        return this;
    }

    public IServerResponse FailBy(byte failReason, string message)
    {
        FailBy(failReason);
        Data[DefaultNetworkCode.ResponseParam.Message] = message;
        return this;
    }

    public IServerResponse FailByMissingParam(byte paramCode) =>
        FailBy(
            DefaultNetworkCode.FailReason.MissingParamError,
            string.Format(CultureInfo.InvariantCulture, "Parameter with code {0} is missing", paramCode));
}
