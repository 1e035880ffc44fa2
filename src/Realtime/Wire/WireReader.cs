using System;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Realtime.Wire;

/// <summary>
/// Reads untrusted bytes: every read is checked against the bytes left, and every count is checked before anything
/// is allocated. Counts are charged against one budget of the whole message's size, not only against the bytes
/// left: elements of containers nested inside each other share those bytes, so each level checked alone would let
/// one body ask for its size many times over. Every element of a valid message has bytes of its own, so a valid
/// message never runs out of budget, and a datagram can never ask for more memory than a small multiple of its size.
/// </summary>
internal ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;
    private int _budget;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
        _budget = data.Length;
    }

    public readonly int Remaining => _data.Length - _position;

    public readonly int Position => _position;

    public byte ReadByte()
    {
        if (_position >= _data.Length)
        {
            Fail("truncated");
        }

        return _data[_position++];
    }

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(ReadSpan(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(ReadSpan(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(ReadSpan(8));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(ReadSpan(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(ReadSpan(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(ReadSpan(8));

    public ReadOnlySpan<byte> ReadSpan(int length)
    {
        if ((uint)length > (uint)Remaining)
        {
            Fail($"length {length.ToString(CultureInfo.InvariantCulture)} exceeds the {Remaining.ToString(CultureInfo.InvariantCulture)} bytes left");
        }

        ReadOnlySpan<byte> span = _data.Slice(_position, length);
        _position += length;
        return span;
    }

    public ReadOnlySpan<byte> ReadToEnd() => ReadSpan(Remaining);

    public uint ReadVarUInt()
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F)
            {
                Fail("variable-length number overflows 32 bits");
            }

            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        Fail("variable-length number overflows 32 bits");
        return 0;
    }

    /// <summary>
    /// A count of elements that each take at least <paramref name="minBytesPerElement"/> bytes: a count that could not
    /// fit in the bytes left or in what is left of the message's budget (including any value of 2^31 or more, a
    /// negative 32-bit count) is refused here; an accepted one is charged to the budget.
    /// </summary>
    public int ReadCount(int minBytesPerElement)
    {
        uint count = ReadVarUInt();
        if (count > int.MaxValue)
        {
            Fail("negative count");
        }

        ulong needed = (ulong)count * (ulong)minBytesPerElement;
        if (needed > (ulong)Remaining)
        {
            Fail($"count {count.ToString(CultureInfo.InvariantCulture)} exceeds the {Remaining.ToString(CultureInfo.InvariantCulture)} bytes left");
        }

        if (needed > (ulong)_budget)
        {
            Fail($"count {count.ToString(CultureInfo.InvariantCulture)} exceeds what is left of the message ({_budget.ToString(CultureInfo.InvariantCulture)} bytes) beside the counts before it");
        }

        _budget -= (int)needed;
        return (int)count;
    }

    public string ReadString() => DecodeUtf8(ReadSpan(ReadCount(1)));

    /// <summary>A string array element: length + 1, with 0 for null.</summary>
    public string? ReadNullableString()
    {
        uint biased = ReadVarUInt();
        if (biased == 0)
        {
            return null;
        }

        // ReadSpan checks the length against the bytes left; one past int.MaxValue is refused as negative.
        return DecodeUtf8(ReadSpan((int)(biased - 1)));
    }

    public readonly void ExpectEnd()
    {
        if (_position != _data.Length)
        {
            Fail($"{Remaining.ToString(CultureInfo.InvariantCulture)} bytes after the end of the message");
        }
    }

    [DoesNotReturn]
    public readonly void Fail(string reason) =>
        throw new WireFormatException($"{reason} at byte {_position.ToString(CultureInfo.InvariantCulture)}");

    private readonly string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return string.Empty;
        }

        if (!Utf8.IsValid(bytes))
        {
            Fail("invalid UTF-8");
        }

        return Encoding.UTF8.GetString(bytes);
    }
}
