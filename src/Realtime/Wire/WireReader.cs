using System;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace Realtime.Wire;

/// <summary>
/// Reads untrusted bytes: every read is checked against the bytes left, and every count is checked before anything
/// is allocated. What decoding builds is charged (<see cref="Charge"/>) against one allocation budget for the whole
/// message, a fixed multiple of its size: elements of containers nested inside each other share the bytes left, and
/// small containers cost far more to build than their bytes on the wire, so neither a check per level nor one per
/// byte would keep a datagram from asking for many times its size.
/// </summary>
internal ref struct WireReader
{
    /// <summary>Decoding may allocate this many times the message's size...</summary>
    public const int AllocationFactor = 16;

    /// <summary>...and this much more, for the message and its parameter map, which even an empty body needs.</summary>
    public const int AllocationAllowance = 1024;

    private readonly ReadOnlySpan<byte> _data;
    private int _position;
    private long _budget;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
        _budget = ((long)AllocationFactor * data.Length) + AllocationAllowance;
    }

    public readonly int Remaining => _data.Length - _position;

    public readonly int Position => _position;

    // The reads of single values are small enough to be inlined into the decoder's loops: each checks once, and its
    // failure (which builds a message) lives out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        int position = _position;
        if ((uint)position >= (uint)_data.Length)
        {
            Fail("truncated");
        }

        _position = position + 1;
        return _data[position];
    }

    public short ReadInt16() => BitConverter.IsLittleEndian ? ReadRaw<short>() : BinaryPrimitives.ReverseEndianness(ReadRaw<short>());

    public int ReadInt32() => BitConverter.IsLittleEndian ? ReadRaw<int>() : BinaryPrimitives.ReverseEndianness(ReadRaw<int>());

    public long ReadInt64() => BitConverter.IsLittleEndian ? ReadRaw<long>() : BinaryPrimitives.ReverseEndianness(ReadRaw<long>());

    public ulong ReadUInt64() => BitConverter.IsLittleEndian ? ReadRaw<ulong>() : BinaryPrimitives.ReverseEndianness(ReadRaw<ulong>());

    public float ReadSingle() => BitConverter.Int32BitsToSingle(ReadInt32());

    public double ReadDouble() => BitConverter.Int64BitsToDouble(ReadInt64());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> ReadSpan(int length)
    {
        int position = _position;
        if ((uint)length > (uint)(_data.Length - position))
        {
            FailLength(length);
        }

        _position = position + length;
        return _data.Slice(position, length);
    }

    public ReadOnlySpan<byte> ReadToEnd() => ReadSpan(Remaining);

    /// <summary>A value of <typeparamref name="T"/> in the machine's byte order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T ReadRaw<T>()
        where T : unmanaged
    {
        int position = _position;
        if ((uint)Unsafe.SizeOf<T>() > (uint)(_data.Length - position))
        {
            FailLength(Unsafe.SizeOf<T>());
        }

        _position = position + Unsafe.SizeOf<T>();
        return Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetReference(_data), position));
    }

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
    /// fit in the bytes left (including any value of 2^31 or more, a negative 32-bit count) is refused here.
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

        return (int)count;
    }

    /// <summary>Takes <paramref name="bytes"/> of allocation from the message's budget, or refuses the message.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Charge(long bytes)
    {
        if (bytes > _budget)
        {
            FailBudget();
        }

        _budget -= bytes;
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

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void FailLength(int length) =>
        Fail($"length {length.ToString(CultureInfo.InvariantCulture)} exceeds the {Remaining.ToString(CultureInfo.InvariantCulture)} bytes left");

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void FailBudget() =>
        Fail($"decoding would allocate more than {AllocationFactor.ToString(CultureInfo.InvariantCulture)} times the message's size");

    private string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return string.Empty;
        }

        if (!Utf8.IsValid(bytes))
        {
            Fail("invalid UTF-8");
        }

        Charge(DecodeCost.String(bytes.Length));

        return Encoding.UTF8.GetString(bytes);
    }
}
