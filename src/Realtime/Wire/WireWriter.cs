using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Realtime.Wire;

/// <summary>
/// The one writer of the wire format (docs/wire-format.md): a growable output buffer rented from the shared pool and
/// reused for every message of its owner, so that encoding allocates nothing once the buffer has grown to the largest
/// message, and never past <see cref="WireCodec.MaxMessageSize"/>. Besides raw numbers it writes the format's pieces:
/// an event's head, counts, keys, and each tagged value, each in the bytes <see cref="WireSize"/> gives, so that a
/// message sent many times a second can be written straight from its sender's state, with no map, box or array.
/// </summary>
public sealed class WireWriter : IDisposable
{
    private byte[] _buffer;
    private int _length;

    // What may be written before the buffer grows: its length, never past the largest message.
    private int _capacity;

    public WireWriter(int initialCapacity = 1024)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(initialCapacity);
        _capacity = Math.Min(_buffer.Length, WireCodec.MaxMessageSize);
    }

    public int Length => _length;

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public void Reset() => _length = 0;

    public Span<byte> GetSpan(int size)
    {
        Ensure(size);
        return _buffer.AsSpan(_length, size);
    }

    public void Advance(int count) => _length = checked(_length + count);

    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    public void WriteInt16(short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(GetSpan(2), value);
        _length += 2;
    }

    public void WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(GetSpan(4), value);
        _length += 4;
    }

    public void WriteInt64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(GetSpan(8), value);
        _length += 8;
    }

    public void WriteUInt64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(GetSpan(8), value);
        _length += 8;
    }

    public void WriteSingle(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(GetSpan(4), value);
        _length += 4;
    }

    public void WriteDouble(double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(GetSpan(8), value);
        _length += 8;
    }

    /// <summary>Unsigned LEB128: seven bits a byte, low bits first; one byte below 128.</summary>
    public void WriteVarUInt(uint value)
    {
        Ensure(WireSize.MaxCount);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[_length++] = (byte)value;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(GetSpan(bytes.Length));
        _length += bytes.Length;
    }

    /// <summary>A byte length then the UTF-8 bytes; <paramref name="lengthBias"/> lets string arrays keep 0 for null.</summary>
    public void WriteString(string value, uint lengthBias = 0)
    {
        int byteCount = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt(checked((uint)byteCount + lengthBias));
        int written = Encoding.UTF8.GetBytes(value, GetSpan(byteCount));
        _length += written;
    }

    /// <summary>The count of a container or a parameter map, or an array's length.</summary>
    public void WriteCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        WriteVarUInt((uint)count);
    }

    /// <summary>An event's head: its code, then the count of the parameters, which follow as keys and values.</summary>
    public void WriteEventHead(byte code, int parameterCount)
    {
        WriteByte(code);
        WriteCount(parameterCount);
    }

    /// <summary>The key of a parameter or of a byte-keyed map's entry; its value follows.</summary>
    public void WriteKey(byte key) => WriteByte(key);

    public void WriteNull() => WriteByte((byte)WireTag.Null);

    public void WriteBoolValue(bool value) => WriteByte((byte)(value ? WireTag.True : WireTag.False));

    public void WriteByteValue(byte value) => WriteTagged(WireTag.Byte, value);

    public void WriteShortValue(short value) => WriteTagged(WireTag.Short, value);

    public void WriteIntValue(int value) => WriteTagged(WireTag.Int, value);

    public void WriteLongValue(long value) => WriteTagged(WireTag.Long, value);

    public void WriteFloatValue(float value) => WriteTagged(WireTag.Float, value);

    public void WriteDoubleValue(double value) => WriteTagged(WireTag.Double, value);

    public void WriteStringValue(string value)
    {
        WriteByte((byte)WireTag.String);
        WriteString(value);
    }

    public void WriteByteArrayValue(ReadOnlySpan<byte> values) => WritePrimitives(WireTag.ByteArray, values);

    public void WriteShortArrayValue(ReadOnlySpan<short> values) => WritePrimitives(WireTag.ShortArray, values);

    public void WriteIntArrayValue(ReadOnlySpan<int> values) => WritePrimitives(WireTag.IntArray, values);

    public void WriteLongArrayValue(ReadOnlySpan<long> values) => WritePrimitives(WireTag.LongArray, values);

    public void WriteFloatArrayValue(ReadOnlySpan<float> values) => WritePrimitives(WireTag.FloatArray, values);

    public void WriteDoubleArrayValue(ReadOnlySpan<double> values) => WritePrimitives(WireTag.DoubleArray, values);

    /// <summary>A string array: each element's byte length one more than it is, so that 0 stands for null.</summary>
    public void WriteStringArrayValue(ReadOnlySpan<string?> values)
    {
        WriteStart(WireTag.StringArray, values.Length);
        foreach (string? element in values)
        {
            if (element == null)
            {
                WriteVarUInt(0);
            }
            else
            {
                WriteString(element, 1);
            }
        }
    }

    /// <summary>Starts an object[] of <paramref name="count"/> values, which follow.</summary>
    public void WriteObjectArrayStart(int count) => WriteStart(WireTag.ObjectArray, count);

    /// <summary>Starts a byte-keyed map of <paramref name="count"/> entries, which follow as keys and values.</summary>
    public void WriteByteKeyMapStart(int count) => WriteStart(WireTag.ByteKeyMap, count);

    /// <summary>Starts an int-keyed map of <paramref name="count"/> entries, which follow as int32 keys and values.</summary>
    public void WriteIntKeyMapStart(int count) => WriteStart(WireTag.IntKeyMap, count);

    public void Dispose()
    {
        byte[] buffer = _buffer;
        _buffer = [];
        _length = 0;
        _capacity = 0;
        if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A container's or an array's tag and count.</summary>
    private void WriteStart(WireTag tag, int count)
    {
        WriteByte((byte)tag);
        WriteCount(count);
    }

    /// <summary>A number behind its tag, little-endian, with one check of the room left.</summary>
    private void WriteTagged<T>(WireTag tag, T value)
        where T : unmanaged
    {
        int size = WireSize.Tag + Unsafe.SizeOf<T>();
        Span<byte> span = GetSpan(size);
        span[0] = (byte)tag;
        Span<byte> payload = span[WireSize.Tag..];
        MemoryMarshal.Write(payload, in value);
        if (!BitConverter.IsLittleEndian)
        {
            payload.Reverse();
        }

        _length += size;
    }

    private void WritePrimitives<T>(WireTag tag, ReadOnlySpan<T> values)
        where T : unmanaged
    {
        WriteStart(tag, values.Length);
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(values);
        Span<byte> target = GetSpan(bytes.Length);
        bytes.CopyTo(target);
        if (!BitConverter.IsLittleEndian)
        {
            WireCodec.ReverseEach(target, Unsafe.SizeOf<T>());
        }

        _length += bytes.Length;
    }

    // Every write passes here: the room left is checked inline, and only growing is a call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int size)
    {
        if ((uint)size > (uint)(_capacity - _length))
        {
            Grow(size);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int size)
    {
        int needed = checked(_length + size);
        if (needed > WireCodec.MaxMessageSize)
        {
            throw new WireFormatException($"message larger than {WireCodec.MaxMessageSize} bytes");
        }

        if (needed <= _buffer.Length)
        {
            return;
        }

        byte[] grown = ArrayPool<byte>.Shared.Rent(Math.Max(needed, _buffer.Length * 2));
        _buffer.AsSpan(0, _length).CopyTo(grown);
        if (_buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
        }

        _buffer = grown;
        _capacity = Math.Min(grown.Length, WireCodec.MaxMessageSize);
    }
}
