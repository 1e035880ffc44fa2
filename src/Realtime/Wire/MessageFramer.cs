using System;
using System.Buffers;
using System.Globalization;
using Realtime.Security;

namespace Realtime.Wire;

/// <summary>
/// Turns message bodies into datagrams and back for one end of one connection: a kind byte, a flags byte
/// (bit 0: encrypted), then the body in clear or sealed by the connection's <see cref="SecureChannel"/>.
/// Its buffers are reused for every message.
/// </summary>
internal sealed class MessageFramer : IDisposable
{
    public const int HeaderSize = 2;
    private const byte EncryptedFlag = 1;
    private const string NotSecureYet = "encrypted message before encryption was established";

    private readonly WireWriter _body = new();
    private readonly WireWriter _datagram = new();
    private byte[] _plaintext = ArrayPool<byte>.Shared.Rent(1024);

    public SecureChannel? Secure { get; private set; }

    public bool IsSecure => Secure != null;

    public void SetSecure(SecureChannel channel)
    {
        Secure?.Dispose();
        Secure = channel;
    }

    public void ClearSecure()
    {
        Secure?.Dispose();
        Secure = null;
    }

    /// <summary>
    /// Encodes a request, response or event into a datagram valid until the next call; returns null or why it cannot
    /// be sent, which includes an unreliable datagram larger than <paramref name="maxUnreliableSize"/>.
    /// </summary>
    public string? TryEncode(object message, bool encrypt, bool reliable, byte channel, int maxUnreliableSize, out ReadOnlySpan<byte> datagram)
    {
        datagram = default;
        if (encrypt && Secure == null)
        {
            return "encryption is not established";
        }

        try
        {
            switch (message)
            {
                case OperationRequest request:
                    WireCodec.WriteRequest(Begin(MessageKind.Request, encrypt), request);
                    datagram = Finish(MessageKind.Request, encrypt, reliable, channel);
                    break;
                case OperationResponse response:
                    WireCodec.WriteResponse(Begin(MessageKind.Response, encrypt), response);
                    datagram = Finish(MessageKind.Response, encrypt, reliable, channel);
                    break;
                case EventData eventData:
                    WireCodec.WriteEvent(Begin(MessageKind.Event, encrypt), eventData);
                    datagram = Finish(MessageKind.Event, encrypt, reliable, channel);
                    break;
                default:
                    return "not a message: " + message.GetType().FullName;
            }
        }
        catch (WireFormatException e)
        {
            datagram = default;
            return e.Message;
        }

        return !reliable && datagram.Length > maxUnreliableSize
            ? $"{datagram.Length.ToString(CultureInfo.InvariantCulture)} bytes are too many to travel unreliably"
            : null;
    }

    /// <summary>The writer the body goes to; <see cref="Finish"/> then gives the datagram.</summary>
    public WireWriter Begin(MessageKind kind, bool encrypt)
    {
        if (encrypt)
        {
            if (Secure == null)
            {
                throw new InvalidOperationException("encryption is not established");
            }

            _body.Reset();
            return _body;
        }

        // A clear body is written straight behind its header.
        _datagram.Reset();
        _datagram.WriteByte((byte)kind);
        _datagram.WriteByte(0);
        return _datagram;
    }

    /// <summary>The datagram of a clear message written since <see cref="Begin"/>.</summary>
    public ReadOnlySpan<byte> FinishClear() => _datagram.WrittenSpan;

    /// <summary>The datagram of what was written since <see cref="Begin"/>; a sealed one counts on its channel and delivery kind.</summary>
    public ReadOnlySpan<byte> Finish(MessageKind kind, bool encrypt, bool reliable, byte channel)
    {
        if (!encrypt)
        {
            return FinishClear();
        }

        // The header is authenticated too; a copy on the stack stays valid while the datagram buffer grows.
        ReadOnlySpan<byte> header = [(byte)kind, EncryptedFlag];
        _datagram.Reset();
        _datagram.WriteBytes(header);
        Secure!.Seal(header, _body.WrittenSpan, reliable, channel, _datagram);
        return _datagram.WrittenSpan;
    }

    /// <summary>
    /// Opens a received datagram and hands it to <paramref name="receiver"/>, or tells it why the datagram was dropped;
    /// nothing a peer sends can make this throw.
    /// </summary>
    public void Receive(ReadOnlySpan<byte> datagram, bool reliable, byte channel, IMessageReceiver receiver)
    {
        string? refused = Open(datagram, reliable, channel, out MessageKind kind, out bool encrypted, out ReadOnlySpan<byte> body);
        if (ReferenceEquals(refused, NotSecureYet) && receiver.HoldEarly(datagram, reliable, channel))
        {
            return;
        }

        if (refused != null)
        {
            receiver.OnDropped(datagram.Length, refused);
            return;
        }

        try
        {
            if (!receiver.OnMessage(kind, encrypted, body, reliable, channel))
            {
                receiver.OnDropped(datagram.Length, "unexpected message kind " + ((byte)kind).ToString(CultureInfo.InvariantCulture));
            }
        }
        catch (WireFormatException e)
        {
            receiver.OnDropped(datagram.Length, e.Message);
        }
    }

    /// <summary>Splits a received datagram; on success <paramref name="body"/> is valid until the next call. Returns null or the reason it was refused.</summary>
    public string? Open(ReadOnlySpan<byte> datagram, bool reliable, byte channel, out MessageKind kind, out bool encrypted, out ReadOnlySpan<byte> body)
    {
        kind = 0;
        encrypted = false;
        body = default;
        if (datagram.Length < HeaderSize)
        {
            return "datagram shorter than its header";
        }

        if (datagram.Length > WireCodec.MaxMessageSize)
        {
            return "datagram larger than " + WireCodec.MaxMessageSize.ToString(CultureInfo.InvariantCulture) + " bytes";
        }

        kind = (MessageKind)datagram[0];
        byte flags = datagram[1];
        if ((flags & ~EncryptedFlag) != 0)
        {
            return "unknown flags " + flags.ToString(CultureInfo.InvariantCulture);
        }

        if (flags == 0)
        {
            body = datagram[HeaderSize..];
            return null;
        }

        encrypted = true;
        if (Secure == null)
        {
            return NotSecureYet;
        }

        ReadOnlySpan<byte> sealedBody = datagram[HeaderSize..];
        if (sealedBody.Length < SecureChannel.Overhead)
        {
            return "encrypted message too short";
        }

        int plainLength = sealedBody.Length - SecureChannel.Overhead;
        if (_plaintext.Length < plainLength)
        {
            ArrayPool<byte>.Shared.Return(_plaintext);
            _plaintext = ArrayPool<byte>.Shared.Rent(plainLength);
        }

        string? refused = Secure.Open(datagram[..HeaderSize], sealedBody, reliable, channel, _plaintext);
        if (refused != null)
        {
            return refused;
        }

        body = _plaintext.AsSpan(0, plainLength);
        return null;
    }

    public void Dispose()
    {
        ClearSecure();
        _body.Dispose();
        _datagram.Dispose();
        if (_plaintext.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_plaintext);
            _plaintext = [];
        }
    }
}
